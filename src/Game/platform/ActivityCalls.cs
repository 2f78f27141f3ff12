using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Calls on the app's current Android activity, the convention of every adapter call: the activity is obtained,
/// one call is made, and the activity and class references are released afterwards, also when the call fails
/// (its failure then reaches the caller).
/// </summary>
internal static class ActivityCalls
{
    public static void Run(Action<JavaObjectHandle> call) => Util.androidCall(call);

    public static T Run<T>(Func<JavaObjectHandle, T> call) => Util.androidCall(call);
}
