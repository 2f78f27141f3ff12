using Corvanta.Engine;
using EngineLog = Corvanta.Engine.Log;
using EngineObject = Corvanta.Engine.Object;

namespace Ombrel;

// Operations on engine objects that views, effects and tables share: instances of templates under a
// parent, clearing children, switching objects and layers, and converting points between cameras,
// the screen and UI rectangles. An absent object is treated as no object at all: nothing throws.
public static partial class Util
{
    /// <summary>Answered by <see cref="ScreenPointToLocalPointInRectangle"/> when the point cannot reach the rectangle's plane.</summary>
    public static readonly Vector2 NoLocalPoint = new(-9999f, -9999f);

    /// <summary>
    /// A new instance of <paramref name="template"/>; with a parent it becomes its child at local position 0,
    /// no rotation, scale 1 and the parent's layer. Null when there is no template.
    /// </summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template)
    {
        if (!template)
        {
            return null;
        }

        if (!parent)
        {
            return EngineObject.Instantiate(template!);
        }

        var go = EngineObject.Instantiate(template!, parent!.transform, false);
        var t = go.transform;
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        go.layer = parent.layer;
        return go;
    }

    /// <summary>A new instance at the origin with no rotation; with a parent those become its local placement.</summary>
    public static GameObject? AddChild1(GameObject? template, Transform? parent) => Place(template, parent, Vector3.zero);

    /// <summary>A new instance at <paramref name="position"/> with no rotation; with a parent the position is its local one.</summary>
    public static GameObject? CreateObject(GameObject? template, Vector3 position, Transform? parent) => Place(template, parent, position);

    /// <summary>The direct children of <paramref name="transform"/>, in order; empty when there is none.</summary>
    public static Transform[] GetAllChilds(Transform? transform)
    {
        if (!transform)
        {
            return [];
        }

        var children = new Transform[transform!.childCount];
        for (var i = 0; i < children.Length; i++)
        {
            children[i] = transform.GetChild(i);
        }

        return children;
    }

    /// <summary>Deactivates, detaches and destroys every direct child.</summary>
    public static void DestroyAllChilds(Transform? transform)
    {
        foreach (var child in GetAllChilds(transform))
        {
            Discard(child);
        }
    }

    /// <summary><see cref="DestroyAllChilds"/>, then the callback.</summary>
    public static void DestroyAllChildsAndCallBack(Transform? transform, Action? callback)
    {
        DestroyAllChilds(transform);
        callback?.Invoke();
    }

    /// <summary>Keeps the last <paramref name="count"/> children and discards the ones before them.</summary>
    public static void DestroyMoreChilds(Transform? transform, int count)
    {
        var children = GetAllChilds(transform);
        var excess = children.Length - Math.Max(count, 0);
        for (var i = 0; i < excess; i++)
        {
            Discard(children[i]);
        }
    }

    /// <summary>Gives the object and every descendant, inactive ones included, the layer.</summary>
    public static void SetLayerRecursively(GameObject? go, int layer)
    {
        if (go)
        {
            go!.SetLayerRecursively(layer);
        }
    }

    /// <summary>Shows or hides the child named "light".</summary>
    public static void SetLight(Transform? transform, bool on)
    {
        if (!transform)
        {
            return;
        }

        var light = transform!.Find("light");
        if (light)
        {
            light!.gameObject.SetActive(on);
        }
    }

    /// <summary>Sets the active state; false for an absent object.</summary>
    public static bool SetActive(GameObject? go, bool on)
    {
        if (!go)
        {
            return false;
        }

        go!.SetActive(on);
        return true;
    }

    /// <summary>Detaches the object from its parent, then destroys it after <paramref name="delay"/> seconds (at once for 0 or less).</summary>
    public static void Destroy(GameObject? go, float delay)
    {
        if (!go)
        {
            return;
        }

        go!.transform.SetParent(null);
        EngineObject.Destroy(go, delay > 0f ? delay : 0f);
    }

    /// <summary>The object's component of kind T, added when it has none.</summary>
    public static T? AddMissingComponent<T>(GameObject? go)
        where T : Component => go ? go!.GetOrAddComponent<T>() : null;

    /// <summary>The first component of kind T on the object or, going up, its ancestors (inactive ones too).</summary>
    public static T? FindInParents<T>(GameObject? go)
        where T : class
    {
        for (var t = go ? go!.transform : null; t; t = t!.parent)
        {
            if (t!.gameObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The world point the game camera shows where the UI camera shows <paramref name="pos"/>.</summary>
    public static Vector3 GetPositionFormUiCamera(Camera uiCamera, Vector3 pos, Camera gameCamera) =>
        gameCamera.ViewportToWorldPoint(uiCamera.WorldToViewportPoint(pos));

    /// <summary>The world point the UI camera shows where the game camera shows <paramref name="pos"/>.</summary>
    public static Vector3 GetPositionInOtherCamera(Camera gameCamera, Vector3 pos, Camera uiCamera) =>
        uiCamera.ViewportToWorldPoint(gameCamera.WorldToViewportPoint(pos));

    /// <summary>The same for the transform's position, with z set to 0.</summary>
    public static Vector3 GetPositionInOtherCamera(Camera gameCamera, Transform transform, Camera uiCamera)
    {
        var p = GetPositionInOtherCamera(gameCamera, transform.position, uiCamera);
        p.z = 0f;
        return p;
    }

    /// <summary>The screen point in the rectangle's local space as <paramref name="camera"/> sees it; <see cref="NoLocalPoint"/> when it misses the plane.</summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform? rect, Vector2 screenPoint, Camera? camera)
    {
        if (!rect)
        {
            return NoLocalPoint;
        }

        return rect!.TryScreenToLocalPoint(screenPoint, camera ? camera : null, out var local) ? local : NoLocalPoint;
    }

    /// <summary>The screen point (x, y) in the local space of the transform's UI rectangle, seen by the main camera; (0, 0) when it misses.</summary>
    public static Vector2 ScreenPointToLocalPoint(float x, float y, Transform? transform)
    {
        if (transform is not RectTransform rect || !rect)
        {
            return Vector2.zero;
        }

        return rect.TryScreenToLocalPoint(new Vector2(x, y), MainCamera(), out var local) ? local : Vector2.zero;
    }

    /// <summary>The screen point of a world point for the main camera; (0, 0, 0) without one.</summary>
    public static Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var camera = MainCamera();
        if (camera == null)
        {
            EngineLog.Error("[Util]WorldToScreenPoint: the scene has no main camera");
            return Vector3.zero;
        }

        return camera.WorldToScreenPoint(worldPoint);
    }

    /// <summary>The world point on the rectangle's plane under the screen point, for the main camera; (0, 0, 0) when it misses.</summary>
    public static Vector3 ScreenPointToWorldPointInRectangle(RectTransform? rect, Vector2 screenPoint)
    {
        if (!rect)
        {
            return Vector3.zero;
        }

        return rect!.TryScreenToWorldPoint(screenPoint, MainCamera(), out var world) ? world : Vector3.zero;
    }

    /// <summary>Sets the anchored 3-D position of the object's UI rectangle.</summary>
    public static void setAnchoredPosition3D(GameObject? go, Vector3 position)
    {
        if (go && go!.transform is RectTransform rect)
        {
            rect.anchoredPosition3D = position;
        }
    }

    /// <summary>The box from (larger min x, larger min y, 0) to (smaller max x, smaller max y, 0); overlap is not checked.</summary>
    public static Bounds calcIntersectBounds(Bounds a, Bounds b)
    {
        var result = default(Bounds);
        result.SetMinMax(
            new Vector3(Math.Max(a.min.x, b.min.x), Math.Max(a.min.y, b.min.y), 0f),
            new Vector3(Math.Min(a.max.x, b.max.x), Math.Min(a.max.y, b.max.y), 0f));
        return result;
    }

    /// <summary>True when the pointer (first touch, else the mouse) is over UI whose topmost element does not carry <paramref name="tag"/>.</summary>
    public static bool IsTouchUI(string tag)
    {
        var events = EventSystem.current;
        if (events == null)
        {
            return false;
        }

        Vector2 point = Input.touchCount > 0 ? Input.GetTouch(0).position : (Vector2)Input.mousePosition;
        var hits = events.RaycastAll(point);
        if (hits.Count == 0)
        {
            return false;
        }

        var top = hits[0].gameObject;
        return top == null || !top.CompareTag(tag ?? string.Empty);
    }

    /// <summary>The UI design height for the screen: 750 up to the 1334 × 750 shape, taller screens more (halves to even).</summary>
    public static int GetScreenHeight()
    {
        double width = Screen.width, height = Screen.height;
        if (width <= 0 || height / width <= 750.0 / 1334.0)
        {
            return 750;
        }

        return (int)Math.Round(1334.0 * height / width, MidpointRounding.ToEven);
    }

    private static Camera? MainCamera()
    {
        var camera = Camera.main;
        return camera ? camera : null;
    }

    private static GameObject? Place(GameObject? template, Transform? parent, Vector3 position)
    {
        if (!template)
        {
            return null;
        }

        if (!parent)
        {
            return EngineObject.Instantiate(template!, position, Quaternion.identity);
        }

        var go = EngineObject.Instantiate(template!, parent!, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Quaternion.identity;
        return go;
    }

    private static void Discard(Transform child)
    {
        var go = child.gameObject;
        go.SetActive(false);
        child.SetParent(null);
        EngineObject.Destroy(go);
    }
}
