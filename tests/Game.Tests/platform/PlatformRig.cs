/*
 * Builds a running application over fakes and puts the shared static state back afterwards. The
 * constructor fills the static seams first and only then creates the AppRig, since the application
 * may read them while it starts. Tests drive it with Frames or Pump and look at the fakes'
 * records. Because the seams are static, a second live rig would replace the fakes of the first.
 */
using System.Diagnostics;
using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;

namespace Corvanta.Game.Tests.Platform;

/// <summary>
/// The application set up as at run time (its one-frame-later set-up done) over a fresh Java stand-in with the
/// desktop answers, and fakes in the platform seams a test names.
/// </summary>
internal sealed class PlatformRig : IDisposable
{
    /// <summary>
    /// Read by the field initialiser, before the constructor body replaces the runtime.
    /// </summary>
    private readonly IJavaRuntime _previousJava = JavaBridge.runtime;

    public PlatformRig(Action<AppRig>? beforeApp = null)
    {
        JavaBridge.runtime = StandIn;
        PlatformSeams.ResetForTests();
        PlatformSeams.social = Social;
        PlatformSeams.analytics = Analytics;
        PlatformSeams.crashReporting = Crash;
        PlatformSeams.servicesCore = Core;
        PlatformSeams.push = Push;
        PlatformSeams.advertising = Ads;
        // A static flag outlives a rig, so it is cleared for the new adapter to start from the
        // beginning.
        SdkApadter.mSdkInited = false;
        Rig = new AppRig(beforeApp: beforeApp);
        // The adapter and receiver below are read only after these frames have let set-up finish.
        Rig.Frames(3);
        Adapter = Rig.App.sdkApadter!;
        Receiver = Rig.AppObject.GetComponent<PluginMessageReceiver>()!;
    }

    public AppRig Rig { get; }

    public JavaStandIn StandIn { get; } = new();

    public FakeSocial Social { get; } = new() { isInitialized = false };

    public FakeAnalytics Analytics { get; } = new();

    public FakeCrash Crash { get; } = new();

    public FakeServicesCore Core { get; } = new();

    public FakePush Push { get; } = new();

    public FakeAdvertising Ads { get; } = new();

    public SdkApadter Adapter { get; }

    public PluginMessageReceiver Receiver { get; }

    public MemoryLogSink Lines => Rig.Env.Lines;

    public void Frames(int n = 1) => Rig.Frames(n);

    /// <summary>Runs frames until the condition holds, letting real time pass for sockets; at most 15 s.</summary>
    public bool Pump(Func<bool> until)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            // A frame runs before the first check, even if the condition already holds.
            Rig.Frames(1);
            if (until())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return until();
    }

    public int CallsOf(string method) => StandIn.calls.Count(c => c.method == method);

    public void Dispose()
    {
        // The application goes first, while its fakes are still in place.
        Rig.Dispose();
        JavaBridge.runtime = _previousJava;
        PlatformSeams.ResetForTests();
        SdkApadter.findDesk = () => GameApplication.instance?.gameController;
        SdkApadter.sendToDesk = (desk, act) => desk.DoLuaAction(act);
        DesktopJavaAnswers.photoOverride = null;
        WeChatPluginAndroid.ResetForTests();
        FrameworkRegistry.Reset();
    }
}
