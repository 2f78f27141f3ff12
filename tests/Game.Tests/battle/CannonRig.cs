/*
 * Builds a battle in which a test can aim and fire a cannon and read back the commands it issued.
 * The constructor depends on its order: the camera and the capture patch must exist before the gun
 * is made. Tests place targets with Fish, turn world positions into pointer positions with
 * ScreenOf, drive the button through Press, Release or Tap, and read Sent or Bullets. Press and
 * Release run no frame, so the test then steps Rig itself. The patch and the fields reset in
 * Dispose are static, so a rig has to be disposed before the next one is built.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>
/// A battle with the in-battle panel's seat elements on a screen-space canvas, a UI camera of the battle's size,
/// the own seat's cannon made by the gun factory from the shipped template and linked to a coin box, and every
/// command the battle would send captured instead of sent. The pointer is the headless input backend's.
/// </summary>
internal sealed class CannonRig : IDisposable
{
    public static readonly List<int> Levels = [10, 20, 30, 50, 100, 200, 500, 1000];

    private readonly CapturePatch _capture = new();

    public CannonRig(int seat = 0, GunActor.GunType kind = GunActor.GunType.slef)
    {
        Rig = new BattleRig();
        Rig.Player.pid = 7;
        Rig.Player.gold = 100_000;
        Rig.Player.CurGunPos = seat;
        // The highest level is an index into Levels, so eight entries give 7.
        Rig.Player.MaxGunLv = Levels.Count - 1;
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        PanelObject = new GameObject("Panel", canvas.transform, rectTransform: true);
        Panel = PanelObject.AddComponent<BattleUIMainPanel>();
        Panel.BULLET_LEVELS.AddRange(Levels);
        Panel.nBottomElement = Element(canvas.transform, "Bottom", 0f, 60f);
        Panel.nTopElement = Element(canvas.transform, "Top", 1f, -60f);
        Camera = new GameObject("UICamera").AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = 3.75f;
        Camera.transform.position = new Vector3(0f, 0f, -10f);
        Camera.gameObject.tag = Tags.MainCamera;
        Box = new GameObject("Box").AddComponent<DataBox>();
        Box.coin = Rig.Player.gold;
        // Set before the gun is made, so that commands issued while it is created and linked are
        // captured too.
        BattleController.__Hotfix_SendCmd = _capture;
        Gun = Make(seat, kind);
        Gun.LinkDataBox = Box;
        Rig.Frames(2);
        Gun.SetBulletLevel(0, true);
        // Drops whatever the setup issued, so the first entry a test sees comes from its own
        // actions.
        Sent.Clear();
    }

    public BattleRig Rig { get; }

    public GameObject PanelObject { get; }

    public BattleUIMainPanel Panel { get; }

    public Camera Camera { get; }

    public DataBox Box { get; }

    public GunActor Gun { get; }

    public BattleController Battle => Rig.Battle;

    public HeadlessInputBackend Pointer => (HeadlessInputBackend)Rig.Host.Host.Backends.Input;

    public List<BattleCmdData> Sent => _capture.Sent;

    /// <summary>
    /// Filters anew on each enumeration, so a kept reference follows later shots and is empty again
    /// after Sent.Clear.
    /// </summary>
    public IEnumerable<CreateBulletCmd> Bullets => Sent.OfType<CreateBulletCmd>();

    public Vector3 GunScreen => GunActor.ScreenOf(Gun.transform);

    public GunActor Make(int seat, GunActor.GunType kind)
    {
        GunActor? made = null;
        GlobeUtiles.CreateGun(seat, kind, 100 + seat, g =>
        {
            g.UICamera = Camera;
            made = g;
        });
        // The callback may come in a later frame, so up to ten frames are run until it has set the
        // local; an answer within the call costs no frame.
        for (var i = 0; i < 10 && made == null; i++)
        {
            Rig.Frames(1);
        }

        return made ?? throw new InvalidOperationException("the gun factory made no cannon: " + string.Join(" | ", Rig.Host.Lines.Lines.Select(l => l.Message).TakeLast(5)));
    }

    /// <summary>
    /// Puts a fish straight into the live table and the collision zones, without the battle's own
    /// creation command. An id that is already in the table is replaced there.
    /// </summary>
    public BattleFish Fish(int id, int type, Vector3 at, float radius = 0.6f, bool catchAll = false, int gold = 0)
    {
        var fish = new GameObject("fish" + id).AddComponent<BattleFish>();
        fish.Id = id;
        fish.mFishType = (Defines.FishType)type;
        fish.mIsCathAll = catchAll;
        fish.IsActive = true;
        fish.CollideType = ZoneCollideSystem.CollideType.Circle;
        fish.CollideBox = new Vector2(radius, radius);
        fish.mFishData = new FishData(gold, 0f, 0f, "", 1, [1], 1, new Vector2(radius, radius));
        fish.transform.position = at;
        Rig.Objects.mFishDic[id] = fish;
        fish.AreaId = ZoneCollideSystem.instance!.ChooseZoneAndPush(at, id, -1, false);
        return fish;
    }

    // Screen point of a world point through the UI camera.
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    public void Press(Vector2 at)
    {
        Pointer.PointerPosition = at;
        Pointer.SetMouseButton(0, true);
    }

    public void Release() => Pointer.SetMouseButton(0, false);

    public void Tap(Vector2 at)
    {
        Press(at);
        // A frame has to run while the button is down; a press and release between two frames
        // would leave no frame with it held.
        Rig.Frames(1);
        Release();
        Rig.Frames(1);
    }

    public void Dispose()
    {
        // The pointer is reached through Rig's host, so the button is let go before Rig is
        // disposed.
        Release();
        BattleController.__Hotfix_SendCmd = null;
        BattleController.mGunLevelMin = 0;
        BattleController.mGunLevelMax = 0;
        GunActor.selfGun = null;
        BulletActor.SelfBulletCount = 0;
        Rig.Dispose();
    }

    /// <summary>
    /// Both anchors share one point at the horizontal centre, which makes y an offset from an edge:
    /// anchor 0 with 60 lies above the bottom, anchor 1 with -60 below the top.
    /// </summary>
    private static RectTransform Element(Transform canvas, string name, float anchorY, float y)
    {
        var rt = (RectTransform)new GameObject(name, canvas, rectTransform: true).transform;
        rt.anchorMin = new Vector2(0.5f, anchorY);
        rt.anchorMax = new Vector2(0.5f, anchorY);
        rt.anchoredPosition = new Vector2(0f, y);
        return rt;
    }

    private sealed class CapturePatch : HotfixPatch
    {
        public List<BattleCmdData> Sent { get; } = [];

        public override string Name => "capture";

        public override void Invoke(object? self, params object?[] args) => Sent.Add((BattleCmdData)args[0]!);

        public override T Invoke<T>(object? self, params object?[] args) => default!;
    }
}
