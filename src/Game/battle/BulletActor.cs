using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One bullet. What the battle's loop and pools call on it is here; its flight, reflection and hit tests complete it.
/// </summary>
public sealed class BulletActor : Behaviour
{
    /// <summary>Own-seat bullets in flight.</summary>
    public static int SelfBulletCount;

    /// <summary>The bullet type.</summary>
    public Defines.BulletType bulletType { get; set; }

    /// <summary>The bullet's id in the object manager's pool.</summary>
    public int poolId { get; set; }

    /// <summary>The simulated-seat tag of the shot; -1 for players' shots.</summary>
    public int majaId { get; set; } = -1;

    /// <summary>The fish the bullet homes on, or -1.</summary>
    public int AimTarget { get; set; } = -1;

    /// <summary>The seat that fired it.</summary>
    public int WhoesGunPos;

    /// <summary>Launches the bullet.</summary>
    public void Init(Defines.BulletType type, Vector3 targetPos, Vector3 BeginPos, int gunpos, int aimTarget, int majaid)
    {
        bulletType = type;
        WhoesGunPos = gunpos;
        AimTarget = aimTarget;
        majaId = majaid;
        transform.position = BeginPos;
    }

    /// <summary>The view step, every frame.</summary>
    public void bulletLoop()
    {
    }

    /// <summary>The logic step, every battle loop.</summary>
    public void LogicUpdate()
    {
    }
}
