namespace Ombrel;

/// <summary>One seat's player record in a battle, from which the in-battle panel builds or updates the seat's cannon.</summary>
public class GunData
{
    /// <summary>Player id.</summary>
    public int pid;

    /// <summary>Player name.</summary>
    public string name;

    /// <summary>Coins.</summary>
    public long gold;

    /// <summary>Gems.</summary>
    public int gem;

    /// <summary>The true seat (the panel converts it to its view).</summary>
    public int pos;

    /// <summary>The seat's current gun-level index.</summary>
    public int battery;

    /// <summary>Carried for the scripts.</summary>
    public int bullet;

    /// <summary>Carried for the scripts.</summary>
    public int score;

    /// <summary>Cannon skin.</summary>
    public int skin;

    /// <summary>Cannon skin state.</summary>
    public int skinState;

    /// <summary>A record from the ten values.</summary>
    public GunData(int pid, string name, long gold, int gem, int pos, int battery, int bullet, int score, int skin, int skinState)
    {
        this.pid = pid;
        this.name = name ?? string.Empty;
        this.gold = gold;
        this.gem = gem;
        this.pos = pos;
        this.battery = battery;
        this.bullet = bullet;
        this.score = score;
        this.skin = skin;
        this.skinState = skinState;
    }
}
