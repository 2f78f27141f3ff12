using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// On a desk camera three levels below the desk: a release over any tile tagged "pai" that the camera draws plays it, whatever the player's
/// tile switch says, and no tile moves.
/// </summary>
public sealed class RayMyCamrea : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Start"/>.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <see cref="Update"/>.</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public RayMyCamrea()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The controller of the object three levels up.</summary>
    public GameController? controller;

    private Camera? _camera;

    /// <summary>Finds the controller three levels up.</summary>
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        var top = transform.parent?.parent?.parent;
        controller = top != null ? top.GetComponent<GameController>() : null;
    }

    /// <summary>On a release this frame, plays the tile under the pointer.</summary>
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (controller == null || !Input.GetMouseButtonUp(0))
        {
            return;
        }

        _camera ??= GetComponent<Camera>();
        if (_camera == null)
        {
            return;
        }

        var pointer = Input.mousePosition;
        if (Physics.Raycast(_camera.ScreenPointToRay(new Vector2(pointer.x, pointer.y)), out var hit, float.PositiveInfinity, _camera.cullingMask) && hit.gameObject.tag == DragAndDrog.TileTag)
        {
            controller.DoLuaAction(DragAndDrog.PlayAction(hit.gameObject.name));
        }
    }
}
