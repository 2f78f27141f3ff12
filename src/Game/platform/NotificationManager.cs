using Corvanta.Engine;

namespace Ombrel;

/// <summary>The notification manager: no fields and no operations.</summary>
public sealed class NotificationManager : Behaviour
{
}
