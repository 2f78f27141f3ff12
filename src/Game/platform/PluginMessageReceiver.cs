using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Receives part of the Android app's callbacks (messages to the application object naming a method) and forwards
/// them to the SDK adapter; the adapter's own handlers of these names are marked so a message runs once, here.
/// </summary>
public sealed class PluginMessageReceiver : Behaviour
{
    /// <summary>The adapter messages are forwarded to; taken from the application when the receiver starts.</summary>
    public SdkApadter? sdkApadter;

    /// <summary>A share result from the sign-in share road: forwarded as a share result.</summary>
    public void OnWXLoginShare(string str) => sdkApadter?.OnWXShareDone(str);

    /// <summary>The location: forwarded.</summary>
    public void OnLocation(string str) => sdkApadter?.OnLocation(str);

    /// <summary>The connection detail: forwarded.</summary>
    public void OnConnectDetail(string str) => sdkApadter?.OnConnectDetail(str);

    /// <summary>The picked photo's path: forwarded.</summary>
    public void OnMakePhotoDone(string str) => sdkApadter?.OnMakePhotoDone(str);

    /// <summary>The app's SDK start: forwarded.</summary>
    public void OnSdkInitDone(string str) => sdkApadter?.OnSdkInitDone(str);

    /// <summary>The launch parameters: only their length is logged (they can carry credentials).</summary>
    public void OnLoginParam(string str) => Log.Info("[OnLoginParam]  " + (str ?? string.Empty).Length.ToString(CultureInfo.InvariantCulture) + " chars");

    /// <summary>The app's sign-out finished.</summary>
    public void OnSdkLogoutDone(string str) => Log.Error("OnSdkLogoutDone");

    /// <summary>The app's own sign-in finished: nothing to do.</summary>
    public void OnSdkLoginDone(string str)
    {
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // Taken at creation too: a callback can arrive in the frame's message drain, before this frame's Start pass.
        base.Awake();
        sdkApadter = GameApplication.instance?.sdkApadter;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        sdkApadter = GameApplication.instance?.sdkApadter ?? sdkApadter;
    }
}
