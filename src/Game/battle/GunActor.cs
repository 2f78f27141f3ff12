using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One seat's cannon. What the battle's loop, pools and commands call on it is here; aiming, firing, the level,
/// the body and the seat panel complete it.
/// </summary>
public sealed class GunActor : Behaviour
{
    /// <summary>The own seat's cannon.</summary>
    public static GunActor? selfGun;

    /// <summary>The seat.</summary>
    public Defines.GunPos GunPosition;

    /// <summary>The seat's player id.</summary>
    public int mGunPID;

    /// <summary>Skin state from the seat's player record.</summary>
    public int SkinState { get; set; }

    /// <summary>The muzzle, where bullets start; the cannon itself without one.</summary>
    public Transform? FirePoint;

    /// <summary>The seat's gun-level index.</summary>
    public int BulletLevel { get; private set; }

    /// <summary>The cannon body's current skin.</summary>
    public int BodyIndex { get; private set; } = -1;

    /// <summary>The last chat message shown.</summary>
    public string? LastTalk { get; private set; }

    /// <summary>The world position of the muzzle.</summary>
    public Vector3 GunHeadPoint => FirePoint ? FirePoint!.position : transform.position;

    /// <summary>Sets the gun-level index.</summary>
    public void SetBulletLevel(int level, bool self) => BulletLevel = level;

    /// <summary>Shows a chat message in the seat's bubble.</summary>
    public void ShowTalkBox(string text) => LastTalk = text;

    /// <summary>Turns the cannon towards a direction.</summary>
    public void ChangeGunBody(Vector3 target)
    {
        if (target.x == 0 && target.y == 0)
        {
            return;
        }

        var angle = MathF.Atan2(target.y, target.x) * Mathf.Rad2Deg - 90f;
        transform.localRotation = Quaternion.Euler(0, 0, angle);
    }

    /// <summary>The recoil of a shot.</summary>
    public void showBackOffEff()
    {
    }

    /// <summary>Changes the cannon skin.</summary>
    public void setGunBodyIdx(int idx, int state)
    {
        BodyIndex = idx;
        SkinState = state;
    }

    /// <summary>The seat's coin box, linked when the cannon is created.</summary>
    public DataBox? LinkDataBox;

    /// <summary>The bullet type the cannon fires.</summary>
    public int BulletType { get; private set; }

    /// <summary>Sets the bullet type.</summary>
    public void SetBulletType(int type) => BulletType = type;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (selfGun == this)
        {
            selfGun = null;
        }
    }
}
