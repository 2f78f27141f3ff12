using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Binds an infinite list on the same object to the script of the view two levels up: items are 265 wide and
/// 600 high, laid out horizontally, and each item that comes into view is announced to the script as its
/// index in decimal text through <see cref="LuaScript.DoAction"/>. The script is looked up once, at the first
/// frame.
/// </summary>
public sealed class InifiniteScrollController : Behaviour
{
    /// <summary>Width answered for every item.</summary>
    public const float ItemWidth = 265f;

    /// <summary>Height answered for every item.</summary>
    public const float ItemHeight = 600f;

    /// <summary>The list control on the same object.</summary>
    public InfiniteScrollList? Scroll;

    /// <summary>The view's script; null when there is none.</summary>
    public LuaScript? lua;

    /// <summary>Lays the list out for <paramref name="count"/> items.</summary>
    public void Init(int count)
    {
        Log.Info("Init" + count.ToString(CultureInfo.InvariantCulture));
        Scroll?.InitItems(count);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        Scroll = GetComponent<InfiniteScrollList>();
        if (Scroll != null)
        {
            Scroll.layoutType = InfiniteListLayout.Horizontal;
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        lua = transform.parent?.parent?.gameObject.GetComponent<LuaScript>();
        if (Scroll == null)
        {
            return;
        }

        Scroll.fillItem += FillItem;
        Scroll.itemHeight = _ => ItemHeight;
        Scroll.itemWidth = _ => ItemWidth;
    }

    private void FillItem(int index, GameObject item)
    {
        if (lua != null)
        {
            lua.DoAction(index.ToString(CultureInfo.InvariantCulture));
        }
    }
}
