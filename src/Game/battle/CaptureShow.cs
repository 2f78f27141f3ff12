using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Where captures send what they show: the reward flights, number pops and banners of the battle HUD. The battle
/// calls the HUD only through this, so a recording stand-in can watch exactly what a capture shows.
/// </summary>
internal class CaptureShow
{
    /// <summary>The HUD in force.</summary>
    internal static CaptureShow Current { get; set; } = new();

    /// <summary>A reward flight of <paramref name="sprites"/> sprites carrying <paramref name="amount"/> of kind <paramref name="kind"/>.</summary>
    public virtual void Flight(int sprites, long amount, int seat, Vector3 from, Vector3 to, bool up, int kind) =>
        GetCoinEffect.Create(sprites, amount, seat, from, to, up, kind);

    /// <summary>The rising number pop.</summary>
    public virtual void Number(long amount, Vector3 at, bool own) => JumpFont.Create(amount, at, own);

    /// <summary>The gold-fish banner.</summary>
    public virtual void GoldFish(int fishType, long coins, long fishGold, int seat, Vector3 at) =>
        GoldFishEffect.Create(fishType, coins, fishGold, seat, at);

    /// <summary>The big-gift banner.</summary>
    public virtual void BigGift(long cards, int fishType, int seat, Vector3 at) => BigGiftEffect.Create(cards, fishType, seat, at);

    /// <summary>The panel's big-win (boom-win) banner.</summary>
    public virtual void BoomWin(BattleUIMainPanel? panel, long amount) => panel?.ShowBoomeffect(amount);

    /// <summary>The die sound of a larger fish.</summary>
    public virtual void DieSound(Defines.MusicType sound) => AudioManager.Play3DSound(sound);
}
