using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Tile input on the desk camera (its rays hit what it draws): tap a hand tile, or drag it more than 166 px upwards, to play it. A press arms the
/// gesture on a tile tagged "pai", a drag moves the tile with the pointer (only once both axes moved more than
/// 3 px from the press: a straight vertical flick stays a tap), and the release plays or settles the tile.
/// </summary>
public sealed class DragAndDrog : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Start"/>.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <see cref="Update"/>.</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>Hot-fix slot of <see cref="Gesture"/>.</summary>
    public static HotfixPatch? __Hotfix_Gesture;

    /// <summary>Hot-fix slot of <see cref="SendPlay"/>.</summary>
    public static HotfixPatch? __Hotfix_SendPlay;

    /// <summary>The tag of tile colliders.</summary>
    public const string TileTag = "pai";

    /// <summary>Screen pixels upwards past which a released drag plays the tile.</summary>
    public const float PlayLift = 166f;

    /// <summary>How high above the hand a dragged tile is placed when played.</summary>
    public const float PlayedHeight = 1.8f;

    /// <summary>Pixels both axes must move before the tile follows the pointer.</summary>
    public const float DragSlop = 3f;

    /// <summary>The depth in front of the camera at which a dragged tile follows the pointer.</summary>
    public const float DragDepth = 10f;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public DragAndDrog()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The table controller found in the scene.</summary>
    public GameController? controller;

    /// <summary>The camera of this object.</summary>
    public Camera? currCamera;

    /// <summary>A second camera for scripts; the gesture does not use it.</summary>
    public Camera? otherCamera;

    /// <summary>The signed-in player, taken at start.</summary>
    public Player? player;

    /// <summary>The tile being handled.</summary>
    public GameObject? target;

    /// <summary>A press on a tile is being followed.</summary>
    public bool isMouseDrag;

    /// <summary>The gesture counts as a tap.</summary>
    public bool isClick;

    /// <summary>The target's local position at the press; zero disarms the release.</summary>
    public Vector3 oldPos;

    /// <summary>The local height of the first tile ever pressed (0 until then); kept for the component's life.</summary>
    public float originY;

    /// <summary>The pointer's screen position at the press.</summary>
    public Vector3 lastPos;

    /// <summary>Whether a tile may be dragged now.</summary>
    public static bool canDrag => Player.current?.canDropPai ?? false;

    /// <summary>Takes the camera, a controller and the player.</summary>
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        currCamera = GetComponent<Camera>();
        controller = Corvanta.Engine.Object.FindFirst<GameController>();
        player = Player.current;
    }

    /// <summary>Runs the gesture while the player may drop a tile; otherwise keeps looking for a controller, disarmed.</summary>
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        player ??= Player.current;
        if (controller != null && player is { canDropPai: true })
        {
            Gesture();
            return;
        }

        if (controller == null)
        {
            controller = Corvanta.Engine.Object.FindFirst<GameController>();
        }

        oldPos = Vector3.zero;
    }

    /// <summary>Press, release and drag, in that order within the frame.</summary>
    public void Gesture()
    {
        if (__Hotfix_Gesture is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (currCamera == null)
        {
            return;
        }

        var pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            target = Physics.Raycast(currCamera.ScreenPointToRay(new Vector2(pointer.x, pointer.y)), out var hit, float.PositiveInfinity, currCamera.cullingMask) && hit.gameObject.tag == TileTag ? hit.gameObject : null;
            if (target != null)
            {
                oldPos = target.transform.localPosition;
                if (originY == 0f)
                {
                    originY = oldPos.y;
                }

                lastPos = pointer;
                isMouseDrag = true;
            }
        }

        if (Input.GetMouseButtonUp(0))
        {
            if (oldPos == Vector3.zero)
            {
                return;
            }

            isMouseDrag = false;
            if (target != null)
            {
                if (isClick)
                {
                    target.transform.localPosition = oldPos;
                    SendPlay(target);
                }
                else if (pointer.y - lastPos.y > PlayLift)
                {
                    target.transform.localPosition = new Vector3(oldPos.x, originY + PlayedHeight, oldPos.z);
                    SendPlay(target);
                }
                else
                {
                    target.transform.localPosition = oldPos;
                }
            }
        }

        if (isMouseDrag && target != null)
        {
            var world = currCamera.ScreenToWorldPoint(new Vector3(pointer.x, pointer.y, DragDepth));
            var dx = pointer.x - lastPos.x;
            var dy = pointer.y - lastPos.y;
            if (MathF.Abs(dx) > DragSlop && MathF.Abs(dy) > DragSlop)
            {
                target.transform.position = world;
                isClick = false;
            }
            else
            {
                isClick = true;
            }
        }
    }

    /// <summary>Sends the play-tile action for a tile.</summary>
    public void SendPlay(GameObject tile)
    {
        if (__Hotfix_SendPlay is { } p)
        {
            p.Invoke(this, tile);
            return;
        }

        controller?.DoLuaAction(PlayAction(tile.name));
    }

    /// <summary>The play-tile action text of a tile name.</summary>
    internal static string PlayAction(string tileName) => new JsonObject { ["type"] = "dapai", ["obj"] = tileName }.ToJsonString();
}
