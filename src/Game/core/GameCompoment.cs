using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Base of the program's own framework-kind service components (crash reporting, analytics): it registers
/// with the framework like every framework component, and the service start-up calls
/// <see cref="Initialize"/> once its dependencies are checked.
/// </summary>
public abstract class GameCompoment : FrameworkComponent
{
    /// <summary>Starts the service; every service overrides it.</summary>
    public virtual void Initialize() => throw new NotImplementedException(GetType().FullName + ".Initialize is not implemented.");
}
