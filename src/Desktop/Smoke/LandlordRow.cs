using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Desktop;

/// <summary>
/// A row of landlord-game cards on the gallery canvas, made from the shipped card template and card sheet: a
/// hand of faces laid out by the card view, with a back beside it. The smoke script presses one hand card
/// through the pointer and checks that it rose.
/// </summary>
internal sealed class LandlordRow
{
    /// <summary>Resource name of the card template.</summary>
    public const string CardTemplate = "UI/UIForms/Public/LandlordCard";

    /// <summary>Resource name of the card sheet.</summary>
    public const string CardSheet = "UI/UIForms/" + PokerSprite.SpriteSheet;

    private static readonly (Weight Weight, Suits Suit)[] HandCards =
    [
        (Weight.Three, Suits.Diamond), (Weight.Seven, Suits.Heart), (Weight.Ten, Suits.Spade), (Weight.One, Suits.Spade),
        (Weight.Jack, Suits.Club), (Weight.Queen, Suits.Heart), (Weight.King, Suits.Diamond), (Weight.SJoker, Suits.None),
        (Weight.LJoker, Suits.None),
    ];

    private LandlordRow(RectTransform row, List<PokerSprite> hand, PokerSprite back)
    {
        Row = row;
        Hand = hand;
        Back = back;
    }

    /// <summary>The row's object; its children "CardsStartPoint" and "PlacePoint" are the layout anchors.</summary>
    public RectTransform Row { get; }

    /// <summary>The face-up hand, in layout order.</summary>
    public IReadOnlyList<PokerSprite> Hand { get; }

    /// <summary>The card shown from its back.</summary>
    public PokerSprite Back { get; }

    /// <summary>Builds the row under the canvas, or answers none (logged) when the template or the sheet is missing.</summary>
    public static LandlordRow? Build(Transform canvas)
    {
        ComponentTypes.RegisterAssembly(typeof(PokerSprite).Assembly);
        var template = BuiltinResources.Load<Template>(CardTemplate);
        var sheet = BuiltinResources.Load<Template>(CardSheet);
        if (template is null || sheet is null)
        {
            Log.Error("[Smoke]the landlord card template or card sheet did not load");
            return null;
        }

        // The card views look sprites up as sheet/child; the sheet's children are read into that cache here as
        // the tables' preload would (there is no view manager in the gallery).
        foreach (Transform child in sheet.root.transform)
        {
            if (child.GetComponent<SpriteRenderer>()?.sprite is { } sprite)
            {
                GlobeUtiles.mTinySpriteCache[PokerSprite.SpriteSheet + "/" + child.name] = sprite;
            }
        }

        var row = new GameObject("Landlord", typeof(RectTransform)).GetComponent<RectTransform>()!;
        row.SetParent(canvas, false);
        row.anchorMin = row.anchorMax = new Vector2(1f, 1f);
        row.anchoredPosition = new Vector2(-390f, -505f);
        Anchor(row, "CardsStartPoint", Vector3.zero);
        Anchor(row, "PlacePoint", new Vector3(0f, 120f, 0f));

        var hand = new List<PokerSprite>();
        foreach (var (weight, suit) in HandCards)
        {
            var name = weight >= Weight.SJoker ? weight.ToString() : suit.ToString() + weight;
            hand.Add(Make(template, row, new Card(name, weight, suit, CharacterType.Player)));
        }

        for (var i = 0; i < hand.Count; i++)
        {
            hand[i].GoToPosition(row.gameObject, i);
        }

        var back = Make(template, row, Deck.Instance[0]);
        back.transform.localPosition = new Vector3(-90f, 0f, 0f);
        back.transform.SetAsFirstSibling();
        return new LandlordRow(row, hand, back);
    }

    private static PokerSprite Make(Template template, Transform row, Card card)
    {
        var view = template.Instantiate(row).GetComponent<PokerSprite>()!;
        view.Poker = card;
        return view;
    }

    private static void Anchor(Transform row, string name, Vector3 at)
    {
        var t = new GameObject(name, typeof(RectTransform)).transform;
        t.SetParent(row, false);
        t.localPosition = at;
    }
}
