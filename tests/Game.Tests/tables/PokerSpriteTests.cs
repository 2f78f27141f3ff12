/*
 * Checks how a landlord card picks its face, flips, takes its place in a hand and reacts to
 * pointer events. The constructor loads the shipped sheet and template and builds a hand object
 * with two named anchor points; Show then creates a card view under it, and GoToPosition places
 * the view relative to an anchor chosen by the card's holder. The sprite cache and
 * PokerSprite.isDrop are static, so both are reset before and after each test.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Tables;

/// <summary>The landlord card view on the shipped card template, with the shipped card sheet in the sprite cache.</summary>
[Collection(HostCollection.Name)]
public sealed class PokerSpriteTests : IDisposable
{
    private readonly UiHost _host = new();
    private readonly GameObject _hand;
    private readonly Template _template;

    public PokerSpriteTests()
    {
        _host.UseShipped("UI/UIForms/Public");
        _host.UseShipped("Art/Cards.atlas.json");
        _host.UseShipped("Art/Cards.png");
        GlobeUtiles.ClearTinySprite();
        var answers = new List<string>();
        // The result comes through the callback, so frames must run before it is read. The list
        // also proves that the callback came exactly once.
        GlobeUtiles.preLoadTinySprite(PokerSprite.SpriteSheet, answers.Add);
        _host.Frames(3);
        Assert.Equal(["Success"], answers);

        _hand = new GameObject("Hand", typeof(RectTransform));
        Point("CardsStartPoint", new Vector3(-300f, -200f, 0f));
        Point("PlacePoint", new Vector3(-100f, 20f, 0f));
        _template = BuiltinResources.Load<Template>("UI/UIForms/Public/LandlordCard")!;
        Assert.NotNull(_template);
        PokerSprite.isDrop = false;
    }

    public void Dispose()
    {
        GlobeUtiles.ClearTinySprite();
        PokerSprite.isDrop = false;
        _host.Dispose();
    }

    /// <summary>
    /// Parents the anchor without keeping its world position, then sets the local one, so the
    /// coordinates are relative to the hand.
    /// </summary>
    private void Point(string name, Vector3 at)
    {
        var t = new GameObject(name, typeof(RectTransform)).transform;
        t.SetParent(_hand.transform, false);
        t.localPosition = at;
    }

    /// <summary>
    /// Assigning Poker binds the card to the view and sets the card's isSprite flag. The holder
    /// matters as much as the face: it decides between front and back, the layout and whether the
    /// card can be selected.
    /// </summary>
    private PokerSprite Show(Weight w, Suits s, CharacterType holder)
    {
        var view = _template.Instantiate(_hand.transform).GetComponent<PokerSprite>()!;
        var card = new Card(s.ToString() + w, w, s, holder);
        view.Poker = card;
        Assert.True(card.isSprite);
        return view;
    }

    private static Sprite? Sheet(string name) => GlobeUtiles.GetTinySprite("Public/Pokers/" + name);

    [Fact]
    public void Faces_use_the_big_picture_for_courts_and_jokers_and_tinted_parts_for_number_cards()
    {
        var queen = Show(Weight.Queen, Suits.Heart, CharacterType.Player);
        // Checked first because Assert.Same would also pass if the sheet entry and the view's
        // sprite were both null.
        Assert.NotNull(Sheet("redtao_q"));
        Assert.Same(Sheet("redtao_q"), queen.sprite!.sprite);
        Assert.True(queen.sprite.gameObject.activeSelf);
        Assert.False(queen.spriteNum!.gameObject.activeSelf);
        Assert.False(queen.spriteType!.gameObject.activeSelf);

        var ace = Show(Weight.One, Suits.Spade, CharacterType.Desk);
        Assert.Same(Sheet("1"), ace.spriteNum!.sprite);
        Assert.Equal(Color.black, ace.spriteNum.color);
        Assert.Same(Sheet("heitao"), ace.spriteType!.sprite);
        Assert.False(ace.sprite!.gameObject.activeSelf);
        Assert.True(ace.spriteNum.gameObject.activeSelf);

        var seven = Show(Weight.Seven, Suits.Diamond, CharacterType.ComputerOne);
        Assert.Same(Sheet("7"), seven.spriteNum!.sprite);
        Assert.Equal(PokerSprite.Red, seven.spriteNum.color);
        Assert.Same(Sheet("fangkuai"), seven.spriteType!.sprite);

        Assert.Same(Sheet("jokerbig"), Show(Weight.LJoker, Suits.None, CharacterType.Player).sprite!.sprite);

        // A card held by Library shows its back, whatever its weight and suit.
        var back = Show(Weight.Seven, Suits.Club, CharacterType.Library);
        Assert.NotNull(back.backSp);
        Assert.Same(back.backSp, back.sprite!.sprite);
        Assert.True(back.sprite.gameObject.activeSelf);
        Assert.False(back.spriteNum!.gameObject.activeSelf);

        back.Destroy();
        _host.Frames(1);
        // Destroying the view must clear the flag on the card. The fallback to true makes the
        // check fail if the view has lost its card.
        Assert.False(back.Poker?.isSprite ?? true);
    }

    [Fact]
    public void A_flip_narrows_the_card_to_nothing_then_widens_it_with_the_other_side()
    {
        var view = Show(Weight.Five, Suits.Club, CharacterType.Player);
        view.transform.localScale = new Vector3(0.6f, 0.6f, 1f);

        view.SetBack();
        // Thirty frames of 1/60 s are half a second, the narrowing half of the flip. The picture
        // has been swapped by the time the width is 0, and the next half second restores the 0.6
        // scale.
        _host.Frames(30, 1f / 60f);
        Assert.Equal(0f, view.transform.localScale.x, 3);
        Assert.Same(view.backSp, view.sprite!.sprite);
        Assert.True(view.sprite.gameObject.activeSelf);
        _host.Frames(30, 1f / 60f);
        Assert.Equal(0.6f, view.transform.localScale.x, 3);

        view.SetFront();
        // Past the half-way point the big picture, which carried the back, is off and the number
        // part shows the 5.
        _host.Frames(31, 1f / 60f);
        Assert.False(view.sprite.gameObject.activeSelf);
        Assert.Same(Sheet("5"), view.spriteNum!.sprite);
        _host.Frames(30, 1f / 60f);
        Assert.Equal(0.6f, view.transform.localScale.x, 3);
    }

    [Fact]
    public void Layout_places_cards_by_holder_and_index_and_keeps_a_raised_card_raised()
    {
        var mine = Show(Weight.Nine, Suits.Heart, CharacterType.Player);
        mine.GoToPosition(_hand, 3);
        // The player's cards step 35 to the right for each index: 3 x 35 = 105.
        Assert.Equal(new Vector3(-300f + 105f, -200f, 0f), mine.transform.localPosition);

        mine.Select = true;
        mine.GoToPosition(_hand, 3);
        // Selecting raises a card by 10, from -200 to -190, and placing it again must not drop it.
        Assert.Equal(-190f, mine.transform.localPosition.y, 3);

        var left = Show(Weight.Nine, Suits.Club, CharacterType.ComputerTwo);
        left.GoToPosition(_hand, 4);
        // Side hands run downwards in steps of 17.5: index 4 gives -200 - 70 = -270. The two
        // computer holders are turned to 270 and 90 degrees.
        Assert.Equal(new Vector3(-300f, -270f, 0f), left.transform.localPosition);
        Assert.Equal(270f, left.transform.localEulerAngles.z, 3);

        var odd = Show(Weight.Nine, Suits.Spade, CharacterType.ComputerOne);
        odd.GoToPosition(_hand, 3);
        // An odd index gives 3 x 17.5 = 52.5, which shows that the half unit is not rounded away.
        Assert.Equal(-200f - 52.5f, odd.transform.localPosition.y, 3);
        Assert.Equal(90f, odd.transform.localEulerAngles.z, 3);

        var played = Show(Weight.Nine, Suits.Diamond, CharacterType.Desk);
        played.GoToPosition(_hand, 2);
        // Desk cards start at PlacePoint and step 35: -100 + 2 x 35 = -30.
        Assert.Equal(new Vector3(-30f, 20f, 0f), played.transform.localPosition);
    }

    [Fact]
    public void A_press_and_a_slide_toggle_hand_cards_and_nothing_moves_after_the_release()
    {
        var cards = Enumerable.Range(0, 4).Select(i => Show((Weight)i, Suits.Heart, CharacterType.Player)).ToList();
        var other = Show(Weight.Ten, Suits.Heart, CharacterType.Desk);
        for (var i = 0; i < cards.Count; i++)
        {
            cards[i].GoToPosition(_hand, i);
        }

        other.GoToPosition(_hand, 4);
        // Placing a card also sets its sibling index, and with it the drawing order of overlapping
        // cards.
        Assert.Equal(3, cards[3].transform.GetSiblingIndex());

        _host.Frames(1);
        EventTriggerListener L(PokerSprite p) => p.GetComponent<EventTriggerListener>()!;

        // The press toggles card 0 and starts a slide, so entering cards 1 and 2 toggles them too.
        // The desk card is entered during the slide and ignored. The release on card 2 ends the
        // slide, so entering card 3 changes nothing.
        L(cards[0]).onDown!(cards[0].gameObject);
        L(cards[1]).onEnter!(cards[1].gameObject);
        L(other).onEnter!(other.gameObject);
        L(cards[2]).onEnter!(cards[2].gameObject);
        L(cards[2]).onUp!(cards[2].gameObject);
        L(cards[3]).onEnter!(cards[3].gameObject);

        Assert.Equal([true, true, true, false], cards.Select(c => c.Select));
        Assert.Equal([-190f, -190f, -190f, -200f], cards.Select(c => c.transform.localPosition.y));
        Assert.False(other.Select);
        Assert.Equal(20f, other.transform.localPosition.y, 3);

        // Pressing a raised card lowers it; pressing again raises it.
        L(cards[1]).onDown!(cards[1].gameObject);
        Assert.False(cards[1].Select);
        Assert.Equal(-200f, cards[1].transform.localPosition.y, 3);
        L(cards[1]).onUp!(cards[1].gameObject);
        L(cards[1]).onDown!(cards[1].gameObject);
        Assert.True(cards[1].Select);
        // The last press was not released, so isDrop must still be true; Dispose resets it for the
        // next test.
        Assert.False(PokerSprite.isDrop is false);
    }
}
