/*
 * Shows text with inline "<t=…>" tags by swapping each tag for markup and laying pooled child
 * objects over the result. Setting the text runs Parse, which builds the shown string and a
 * dictionary of TagData keyed by start index in it. The mesh build then looks up each character
 * index there and records where tags landed, and the next Update returns the old children to the
 * pools, takes new ones and places them. The pools are static, so texts share children, and a
 * dirty flag carries the work from mesh build to Update. Indexing relies on the mesh having four
 * vertices per shown character, markup included.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>Kinds of inline tag of an <see cref="EmojiText"/>.</summary>
public enum TagType
{
    /// <summary>A currency icon.</summary>
    icon = 1,

    /// <summary>An animated face.</summary>
    emoji = 2,

    /// <summary>An image button.</summary>
    button = 3,

    /// <summary>A coloured link.</summary>
    hyperlink = 4,
}

/// <summary>One parsed inline tag.</summary>
public sealed class TagData
{
    /// <summary>Icon size per font size.</summary>
    public const float ICON_SCALE = 1.5f;

    /// <summary>Face size per font size.</summary>
    public const float EMOJI_SCALE = 1.5f;

    /// <summary>Button width per font size.</summary>
    public const float BUTTON_SCALE = 2.0f;

    /// <summary>
    /// Index of the tag's first character in the shown string, not in the input. Parse sets it
    /// after construction, because only Parse knows how much text precedes the tag.
    /// </summary>
    private int _startIndex;
    /// <summary>
    /// Stays null until a link rectangle is added or read, so icons, faces and buttons need no
    /// list.
    /// </summary>
    private List<Vector4>? _boundList;

    /// <summary>Parses one tag body ("1,3", "4,words,ff0000").</summary>
    public TagData(string param, int size)
    {
        // The first field is the type and the rest depend on it. Commas always split, so a link's
        // words cannot contain one: "4,a,b,ff0000" gives "b" as the colour and is rejected.
        var parts = param.Split(',');
        // The cast accepts any integer, so undefined types are only caught by the default case
        // below. Parse handles the exceptions this constructor raises for bad numbers, missing
        // fields and unknown types.
        Type = (TagType)int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        Size = size;
        switch (Type)
        {
            case TagType.icon:
            case TagType.emoji:
                Id = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
                // At font size 20 this gives "<quad Size=20 Width=1.5>", 24 characters, and a
                // child of 30 by 30. The quad's width factor and the child's width use the same
                // constant, so the reserved room matches the child.
                PopulateText = string.Format(CultureInfo.InvariantCulture, "<quad Size={0} Width={1}>", size, ICON_SCALE);
                Width = Height = size * ICON_SCALE;
                break;
            case TagType.button:
                Id = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
                PopulateText = string.Format(CultureInfo.InvariantCulture, "<quad Size={0}, Width={1}>", size, BUTTON_SCALE);
                // Only the width is scaled: at font size 20 the button is 40 wide and 20 high.
                Width = size * BUTTON_SCALE;
                Height = size;
                break;
            case TagType.hyperlink:
                // The colour is checked here because it goes straight into the markup below.
                // Fields after the third are ignored.
                if (parts.Length < 3 || parts[2].Length != 6 || !int.TryParse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                {
                    throw new FormatException("a link needs its words and a six-digit colour");
                }

                // "4,words,ff0000" becomes "<color=#ff0000>words</color>", which is 28 characters.
                // Width, Height and Id keep their zero defaults, since a link's areas are measured
                // from the mesh instead.
                PopulateText = string.Format(CultureInfo.InvariantCulture, "<color=#{1}>{0}</color>", parts[1], parts[2]);
                break;
            default:
                throw new FormatException("unknown tag type");
        }

        // Counts the markup as well as the visible words, because the end index is compared with
        // mesh character positions that include markup.
        Length = PopulateText.Length;
    }

    /// <summary>Kind.</summary>
    public TagType Type { get; }

    /// <summary>Icon, face or button id.</summary>
    public int Id { get; }

    /// <summary>How many characters the tag's replacement text (<see cref="PopulateText"/>) takes up.</summary>
    public int Length { get; }

    /// <summary>The replacement text.</summary>
    public string PopulateText { get; } = string.Empty;

    /// <summary>Where the child goes, from the text's lower-left corner.</summary>
    public Vector3 StartPosition { get; private set; }

    /// <summary>Child width.</summary>
    public float Width { get; }

    /// <summary>Child height.</summary>
    public float Height { get; }

    /// <summary>Font size at parse time.</summary>
    public int Size { get; }

    /// <summary>Found in the last mesh build.</summary>
    public bool Valid { get; private set; }

    /// <summary>One rectangle (minX, minY, maxX, maxY) per line of a link.</summary>
    public List<Vector4> boundList => _boundList ??= [];

    /// <summary>Sets the position in the parsed text.</summary>
    public void SetStartIndex(int index) => _startIndex = index;

    /// <summary>One past the last parsed character.</summary>
    public int GetEndIndex() => _startIndex + Length;

    /// <summary>Template of the child.</summary>
    public string GetPrefabPath() => Type switch
    {
        TagType.icon => "Emoji/Prefab/Image",
        TagType.emoji => "Emoji/Face/Face_" + Id.ToString(CultureInfo.InvariantCulture),
        TagType.button => "Emoji/Prefab/Button",
        _ => "Emoji/Prefab/DummyImage",
    };

    /// <summary>Sprite of the child.</summary>
    public string GetIconPath()
    {
        switch (Type)
        {
            case TagType.button:
                return "Emoji/Button/" + Id.ToString(CultureInfo.InvariantCulture);
            case TagType.icon:
                return "Emoji/Currency/" + Id.ToString(CultureInfo.InvariantCulture);
            default:
                // Faces and links have no sprite path. Update asks for one only for icons and
                // buttons.
                Log.Error("找不到类型:" + Type);
                return string.Empty;
        }
    }

    /// <summary>Stores the position, lowered so the child sits centred on the line.</summary>
    public void SetStartPosition(Vector3 p) => StartPosition = new Vector3(p.x, p.y - (((Height - Size) * 0.5f) + 2f), p.z);

    /// <summary>True for the tags that reserve room with a placeholder.</summary>
    public bool UseQuad() => Type != TagType.hyperlink;

    /// <summary>Marks the tag found or not.</summary>
    public void SetValid(bool valid) => Valid = valid;

    /// <summary>Adds a link rectangle.</summary>
    public void AddBound(Vector4 bound) => boundList.Add(bound);

    /// <summary>Forgets the link rectangles.</summary>
    public void ClearBound() => _boundList?.Clear();
}

/// <summary>A pooled child of an <see cref="EmojiText"/>.</summary>
public abstract class CacheItem
{
    /// <summary>Where hidden children wait.</summary>
    public static readonly Vector3 HIDE_POSITION = Vector3.zero;

    /// <summary>
    /// Looked up on first use and then kept, so the scene is searched at most once per item while
    /// the lookup succeeds. An empty pool path gives null, and SetActive then leaves the object
    /// where it is.
    /// </summary>
    private Transform? _poolTransform;

    /// <summary>In use by a text.</summary>
    public bool Used;

    /// <summary>The object.</summary>
    public GameObject? Go;

    /// <summary>Its rectangle.</summary>
    public RectTransform? RectTrans;

    /// <summary>The pool parent.</summary>
    public Transform? poolTransform => _poolTransform ??= EmojiText.PoolObject(GetPoolPath());

    /// <summary>Keeps the object and puts it under the text.</summary>
    public virtual void Init(GameObject go, Transform parent)
    {
        // Go and RectTrans must be set before Place, which returns early without an object and
        // needs the rectangle to set the anchors.
        Go = go;
        RectTrans = go.transform as RectTransform;
        Place(parent);
    }

    /// <summary>The pool object's path.</summary>
    public virtual string GetPoolPath() => string.Empty;

    /// <summary>Hidden items go back under their pool object.</summary>
    public virtual void SetActive(bool active)
    {
        // Only hiding does anything here: the object is moved under the pool parent but not
        // switched off. Passing true has no effect at this level.
        if (!active && Go != null && poolTransform != null)
        {
            Go.transform.SetParent(poolTransform, false);
            Go.transform.localPosition = HIDE_POSITION;
        }
    }

    /// <summary>Takes a pooled item back under a text.</summary>
    public virtual void InitFromPool(Transform parent) => Place(parent);

    private void Place(Transform parent)
    {
        // Makes the call harmless for an item that has no object yet.
        if (Go == null)
        {
            return;
        }

        Go.transform.SetParent(parent, false);
        // Resets scale and rotation, so a child coming from another parent starts from the same
        // state as a new one.
        Go.transform.localScale = Vector3.one;
        Go.transform.localRotation = Quaternion.identity;
        if (RectTrans != null)
        {
            // Pivot and both anchors at zero make anchoredPosition3D count from the text's
            // lower-left corner, the same origin the mesh build uses for tag positions and link
            // rectangles.
            RectTrans.pivot = Vector2.zero;
            RectTrans.anchorMin = Vector2.zero;
            RectTrans.anchorMax = Vector2.zero;
        }
    }
}

/// <summary>A pooled currency icon.</summary>
public sealed class CacheImage : CacheItem
{
    /// <summary>The image placed for the tag.</summary>
    public Image? Image;

    /// <inheritdoc />
    public override void Init(GameObject go, Transform parent)
    {
        base.Init(go, parent);
        Image = go.GetComponent<Image>();
    }

    /// <inheritdoc />
    public override string GetPoolPath() => "EmojiTextPool/Image";
}

/// <summary>A pooled image button.</summary>
public sealed class CacheButton : CacheItem
{
    /// <summary>The image placed for the tag.</summary>
    public Image? Image;

    /// <summary>The button placed for the tag.</summary>
    public Button? Button;

    /// <inheritdoc />
    public override void Init(GameObject go, Transform parent)
    {
        base.Init(go, parent);
        Image = go.GetComponent<Image>();
        Button = go.GetComponent<Button>();
    }

    /// <inheritdoc />
    public override string GetPoolPath() => "EmojiTextPool/Button";
}

/// <summary>A pooled invisible click area of a link.</summary>
public sealed class CacheDummyImage : CacheItem
{
    /// <summary>The button placed for the tag.</summary>
    public Button? Button;

    /// <inheritdoc />
    public override void Init(GameObject go, Transform parent)
    {
        base.Init(go, parent);
        Button = go.GetComponent<Button>();
    }

    /// <inheritdoc />
    public override string GetPoolPath() => "EmojiTextPool/DummyImage";
}

/// <summary>A pooled animated face.</summary>
public sealed class CacheEmoji : CacheItem
{
    /// <summary>The face id.</summary>
    public int Key;

    /// <inheritdoc />
    public override string GetPoolPath() => "EmojiTextPool/Emoji";

    /// <inheritdoc />
    public override void SetActive(bool active)
    {
        // Faces are also switched off while pooled, unlike the other kinds, which are only moved.
        // InitFromPool has to switch them on again for that reason.
        base.SetActive(active);
        Go?.SetActive(active);
    }

    /// <inheritdoc />
    public override void InitFromPool(Transform parent)
    {
        base.InitFromPool(parent);
        Go?.SetActive(true);
    }
}

/// <summary>
/// A text whose string may carry inline tags "&lt;t=…&gt;" for currency icons, faces, image buttons and
/// coloured links: tags are replaced by room-reserving markup, the mesh build finds where each landed,
/// and the next frame places pooled children on those spots.
/// </summary>
public sealed class EmojiText : Text
{
    /// <summary>
    /// These pools are shared by every EmojiText. Take removes an item when handing it out, so an
    /// item sits either in a pool or in one text's show list.
    /// </summary>
    private static readonly List<CacheImage> _imagePoolList = [];
    private static readonly List<CacheButton> _buttonPoolList = [];
    private static readonly List<CacheDummyImage> _dummyImagePoolList = [];
    /// <summary>
    /// Faces are pooled per id because each id has its own template; an object made for one face
    /// cannot serve another.
    /// </summary>
    private static readonly Dictionary<int, List<CacheEmoji>> _emojiDict = [];
    /// <summary>
    /// The lazy group ends a tag at the first "&gt;" after at least one body character, so two tags
    /// in one string match separately. Singleline lets a body span a line break.
    /// </summary>
    private static readonly Regex _regex = new("<t=(.+?)>", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Vector2 _one = Vector2.one;

    private readonly List<CacheImage> _showImageList = [];
    private readonly List<CacheButton> _showButtonList = [];
    private readonly List<CacheDummyImage> _showDummyImageList = [];
    private readonly List<CacheEmoji> _showEmojiList = [];
    /// <summary>
    /// Keyed by the tag's first character in the shown string, so the mesh build can find a tag
    /// from the character index alone.
    /// </summary>
    private readonly Dictionary<int, TagData> _tagDict = [];
    /// <summary>
    /// Scratch space for one character's four corners. It must be filled before Bounds is called,
    /// which reads it instead of taking an argument.
    /// </summary>
    private readonly MeshVertex[] _tempVerts = new MeshVertex[4];
    private readonly Vector2 _zero = Vector2.zero;
    /// <summary>
    /// Set at the end of a mesh build and cleared by Update, so children are created and reparented
    /// outside the mesh build.
    /// </summary>
    private bool _dirty;
    /// <summary>
    /// The string as it was assigned, tags included. The base text holds the parsed markup, from
    /// which the tags could not be parsed again after a font size change.
    /// </summary>
    private string _lastText = string.Empty;
    /// <summary>
    /// Font size used for the last parse; -1 means the setter has not run yet, and Update then has
    /// nothing to reparse.
    /// </summary>
    private int _lastSize = -1;

    /// <summary>Called when any link area of the text is clicked.</summary>
    public Action? OnHyperlinkClick;

    /// <summary>The parsed tags by their start in the shown text.</summary>
    internal IReadOnlyDictionary<int, TagData> tags => _tagDict;

    /// <summary>Children in use: icons, buttons, link areas, faces.</summary>
    internal (int Images, int Buttons, int Links, int Faces) childCounts => (_showImageList.Count, _showButtonList.Count, _showDummyImageList.Count, _showEmojiList.Count);

    /// <summary>The text with tags; setting it parses and shows it.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            _lastText = value ?? string.Empty;
            _lastSize = fontSize;
            // Drops any pending placement, because Parse is about to replace the tags it was based
            // on. The next mesh build raises the flag again with fresh positions.
            _dirty = false;
            string parsed = Parse(_lastText);
            if (!string.Equals(parsed, base.text, StringComparison.Ordinal))
            {
                base.text = parsed;
            }
        }
    }

    /// <summary>The object a pool path names, made when the scene lacks it.</summary>
    internal static Transform? PoolObject(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var found = GameObject.Find(path);
        if (found != null)
        {
            return found.transform;
        }

        // Reuses whatever part of the path exists and creates the rest. For "EmojiTextPool/Image",
        // an existing "EmojiTextPool" root is kept and only "Image" is added beneath it.
        var parts = path.Split('/');
        var root = GameObject.Find(parts[0]) ?? new GameObject(parts[0]);
        Transform t = root.transform;
        for (int i = 1; i < parts.Length; i++)
        {
            t = t.Find(parts[i]) ?? new GameObject(parts[i], t).transform;
        }

        return t;
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexStream stream)
    {
        // The base call fills the stream, and everything below measures those vertices.
        base.OnPopulateMesh(stream);
        if (font == null)
        {
            return;
        }

        var r = rectTransform.rect;
        // Vertex positions are relative to the pivot, and adding this makes them relative to the
        // lower-left corner. For a 200 by 50 rectangle with a centred pivot the offset is (100,
        // 25), so x = -100 becomes 0.
        var offset = new Vector2(r.width * rectTransform.pivot.x, r.height * rectTransform.pivot.y);
        foreach (var tag in _tagDict.Values)
        {
            // A tag this build does not reach must not keep the result of an earlier one, or
            // Update would place a child at an outdated spot.
            tag.SetValid(false);
        }

        var verts = stream.vertices;
        TagData? link = null;
        bool started = false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = -float.MaxValue, maxY = -float.MaxValue;
        // Bottom edge of the last measured link character, used to tell whether the next one is
        // still on the same line.
        float lastBottom = float.MaxValue;
        int chars = verts.Length / 4;
        for (int ci = 0; ci < chars; ci++)
        {
            for (int k = 0; k < 4; k++)
            {
                _tempVerts[k] = verts[(ci * 4) + k];
            }

            Bounds(out float cMinX, out float cMinY, out float cMaxX, out float cMaxY);
            // A character whose first two corners coincide has no width. Such characters are left
            // out of link rectangles, because their positions would stretch the area beyond the
            // visible words.
            bool degenerate = _tempVerts[0].position.x == _tempVerts[1].position.x && _tempVerts[0].position.y == _tempVerts[1].position.y;
            // While a link is open its characters only extend its rectangles, and the dictionary
            // is not consulted until its last character has passed.
            if (link != null)
            {
                if (!degenerate)
                {
                    if (!started)
                    {
                        (minX, minY, maxX, maxY) = (cMinX, cMinY, cMaxX, cMaxY);
                        lastBottom = cMinY;
                        started = true;
                    }
                    else if (lastBottom == float.MaxValue || lastBottom < cMaxY)
                    {
                        // Same line: the character overlaps the previous one vertically. Lines laid out
                        // edge to edge touch (one's bottom is the next one's top), so touching is not overlap.
                        lastBottom = cMinY;
                        minX = MathF.Min(minX, cMinX);
                        minY = MathF.Min(minY, cMinY);
                        maxX = MathF.Max(maxX, cMaxX);
                        maxY = MathF.Max(maxY, cMaxY);
                    }
                    else
                    {
                        // The character starts a new line: with a previous bottom of 10, a top of
                        // 28 continues the line, while a top of 10 ends it. The finished rectangle
                        // is stored and the next one begins with this character.
                        link.AddBound(new Vector4(minX + offset.x, minY + offset.y, maxX + offset.x, maxY + offset.y));
                        lastBottom = cMinY;
                        (minX, minY, maxX, maxY) = (cMinX, cMinY, cMaxX, cMaxY);
                    }
                }

                // The last character closes the link. The rectangle still being built is stored
                // here because no line change follows to store it.
                if (ci == link.GetEndIndex() - 1)
                {
                    if (started)
                    {
                        link.AddBound(new Vector4(minX + offset.x, minY + offset.y, maxX + offset.x, maxY + offset.y));
                    }

                    started = false;
                    link = null;
                }
            }
            else if (_tagDict.TryGetValue(ci, out var tag))
            {
                tag.SetValid(true);
                if (tag.UseQuad())
                {
                    for (int k = 0; k < 4; k++)
                    {
                        var v = verts[(ci * 4) + k];
                        // Gives all four corners the same texture coordinate, so the placeholder
                        // does not show a picture from the font texture under the child.
                        v.uv = Vector2.zero;
                        verts[(ci * 4) + k] = v;
                    }

                    // SetStartPosition lowers the point further. At font size 20 an icon is 30
                    // high, so it drops by (30 - 20) * 0.5 + 2 = 7; a button is as high as the
                    // font size and drops by 2.
                    tag.SetStartPosition(new Vector3(cMinX + offset.x, cMinY + offset.y, 0f));
                }
                else
                {
                    // The same TagData lives through several mesh builds, so rectangles from the
                    // previous one would otherwise pile up.
                    tag.ClearBound();
                    started = false;
                    if (!degenerate)
                    {
                        (minX, minY, maxX, maxY) = (cMinX, cMinY, cMaxX, cMaxY);
                        lastBottom = cMinY;
                        started = true;
                    }

                    link = tag;
                    if (ci == link.GetEndIndex() - 1)
                    {
                        if (started)
                        {
                            link.AddBound(new Vector4(minX + offset.x, minY + offset.y, maxX + offset.x, maxY + offset.y));
                        }

                        started = false;
                        link = null;
                    }
                }
            }
        }

        _dirty = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        if (font == null)
        {
            return;
        }

        // The font size is baked into the quad markup and the child sizes, so a change means
        // parsing the original string again. Placement waits for the mesh built afterwards.
        if (_lastSize != -1 && fontSize != _lastSize)
        {
            text = _lastText;
            return;
        }

        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        // Everything shown goes back first, so the loop below can reuse the same objects. Only
        // what is still left over gets moved away at the end.
        ReturnChildren();
        foreach (var tag in _tagDict.Values)
        {
            if (!tag.Valid)
            {
                continue;
            }

            switch (tag.Type)
            {
                case TagType.icon:
                    {
                        var item = Take(_imagePoolList, tag, () => new CacheImage());
                        if (item?.Image != null)
                        {
                            // Assigned on every placement, because a reused icon may still carry
                            // the sprite of another id.
                            item.Image.sprite = BuiltinResources.Load<Sprite>(tag.GetIconPath());
                        }

                        Size(item, tag);
                        if (item != null)
                        {
                            _showImageList.Add(item);
                        }

                        break;
                    }

                case TagType.emoji:
                    {
                        // The list is stored in the dictionary at once, so ReturnChildren and
                        // HideUnused work on the same list that Take draws from.
                        if (!_emojiDict.TryGetValue(tag.Id, out var list))
                        {
                            list = [];
                            _emojiDict[tag.Id] = list;
                        }

                        var item = Take(list, tag, () => new CacheEmoji());
                        if (item != null)
                        {
                            // ReturnChildren needs this id to put the face back into the right
                            // list.
                            item.Key = tag.Id;
                            Size(item, tag);
                            _showEmojiList.Add(item);
                        }

                        break;
                    }

                case TagType.button:
                    {
                        var item = Take(_buttonPoolList, tag, () => new CacheButton());
                        if (item?.Button != null)
                        {
                            int id = tag.Id;
                            // A pooled button keeps the listener of its last use. Without this,
                            // one click would run the old handlers as well.
                            item.Button.onClick.RemoveAllListeners();
                            item.Button.onClick.AddListener(() => Log.Info("OnClick:" + id.ToString(CultureInfo.InvariantCulture)));
                        }

                        if (item?.Image != null)
                        {
                            item.Image.sprite = BuiltinResources.Load<Sprite>(tag.GetIconPath());
                        }

                        Size(item, tag);
                        if (item != null)
                        {
                            _showButtonList.Add(item);
                        }

                        break;
                    }

                case TagType.hyperlink:
                    // A link takes one click area per line, so words wrapped over two lines use
                    // two children.
                    foreach (var b in tag.boundList)
                    {
                        var item = Take(_dummyImagePoolList, tag, () => new CacheDummyImage());
                        if (item == null)
                        {
                            continue;
                        }

                        if (item.Button != null)
                        {
                            item.Button.onClick.RemoveAllListeners();
                            // The action is read at click time, so it can be assigned after the
                            // areas are placed. All areas of the text call the same action,
                            // without saying which link was clicked.
                            item.Button.onClick.AddListener(() => OnHyperlinkClick?.Invoke());
                        }

                        if (item.RectTrans != null)
                        {
                            // A rectangle of (10, 5, 70, 25) gives an area of 60 by 20 placed at
                            // (10, 5).
                            item.RectTrans.sizeDelta = new Vector2(b.z - b.x, b.w - b.y);
                            item.RectTrans.anchoredPosition3D = new Vector3(b.x, b.y, 0f);
                        }

                        _showDummyImageList.Add(item);
                    }

                    break;
            }
        }

        // Must come after all tags are served, when the pools hold only children nobody took back.
        HideUnused(_imagePoolList);
        HideUnused(_buttonPoolList);
        HideUnused(_dummyImagePoolList);
        foreach (var list in _emojiDict.Values)
        {
            HideUnused(list);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The children go with the text's object; the shared pools must not keep them.
        _showImageList.Clear();
        _showButtonList.Clear();
        _showDummyImageList.Clear();
        _showEmojiList.Clear();
        base.OnDestroy();
    }

    private string Parse(string input)
    {
        // Cleared before the early return too, so a string without tags leaves no old entries for
        // the mesh build to match.
        _tagDict.Clear();
        var matches = _regex.Matches(input);
        if (matches.Count == 0)
        {
            return input;
        }

        var sb = new StringBuilder(input.Length + 32);
        int last = 0;
        // For "Pay <t=1,3> now" at font size 20, "Pay " puts the tag at index 4, its 24 characters
        // of markup end at 28, and " now" follows.
        foreach (Match m in matches)
        {
            sb.Append(input, last, m.Index - last);
            TagData data;
            try
            {
                data = new TagData(m.Groups[1].Value, fontSize);
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
            {
                // A malformed tag stays as written, so the player still sees the message.
                Log.Warning("[EmojiText]tag left as text: " + m.Value + " (" + e.Message + ")");
                sb.Append(m.Value);
                last = m.Index + m.Length;
                continue;
            }

            // The index and the key are both taken before the markup is appended, so they point at
            // its first character.
            data.SetStartIndex(sb.Length);
            _tagDict[sb.Length] = data;
            sb.Append(data.PopulateText);
            last = m.Index + m.Length;
        }

        sb.Append(input, last, input.Length - last);
        return sb.ToString();
    }

    private void Bounds(out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = -float.MaxValue;
        foreach (var v in _tempVerts)
        {
            minX = MathF.Min(minX, v.position.x);
            minY = MathF.Min(minY, v.position.y);
            maxX = MathF.Max(maxX, v.position.x);
            maxY = MathF.Max(maxY, v.position.y);
        }
    }

    private T? Take<T>(List<T> pool, TagData tag, Func<T> make)
        where T : CacheItem
    {
        // Searches from the end, where ReturnChildren has just added this text's own children.
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var item = pool[i];
            if (!item.Used && item.Go != null)
            {
                item.Used = true;
                item.InitFromPool(transform);
                pool.RemoveAt(i);
                return item;
            }
        }

        // Reached when the pool has no usable item. A missing template is logged and gives null,
        // and the callers then leave that tag without a child.
        var template = BuiltinResources.Load<Template>(tag.GetPrefabPath());
        if (template == null)
        {
            Log.Error("[EmojiText]missing child template " + tag.GetPrefabPath());
            return null;
        }

        var created = make();
        // Init sets Go, which the activation below depends on.
        created.Init(template.Instantiate(transform), transform);
        created.Used = true;
        created.Go!.SetActive(true);
        return created;
    }

    private static void Size(CacheItem? item, TagData tag)
    {
        // Accepts null, so callers can pass the result of Take without checking it.
        if (item?.RectTrans == null)
        {
            return;
        }

        item.RectTrans.sizeDelta = new Vector2(tag.Width, tag.Height);
        item.RectTrans.anchoredPosition3D = tag.StartPosition;
    }

    private void ReturnChildren()
    {
        Return(_showImageList, _imagePoolList);
        Return(_showButtonList, _buttonPoolList);
        Return(_showDummyImageList, _dummyImagePoolList);
        foreach (var e in _showEmojiList)
        {
            e.Used = false;
            // Each face goes back to the list of its own id, which is why the generic Return is
            // not used for faces.
            if (!_emojiDict.TryGetValue(e.Key, out var list))
            {
                list = [];
                _emojiDict[e.Key] = list;
            }

            list.Add(e);
        }

        _showEmojiList.Clear();
    }

    private static void Return<T>(List<T> shown, List<T> pool)
        where T : CacheItem
    {
        foreach (var item in shown)
        {
            item.Used = false;
            pool.Add(item);
        }

        shown.Clear();
    }

    private static void HideUnused<T>(List<T> pool)
        where T : CacheItem
    {
        // Removes entries whose object is gone before the loop touches the rest, since the pools
        // outlive any single text.
        pool.RemoveAll(i => i.Go == null || !i.Go);
        foreach (var item in pool)
        {
            if (!item.Used)
            {
                item.SetActive(false);
            }
        }
    }
}
