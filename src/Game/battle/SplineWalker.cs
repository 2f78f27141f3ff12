using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Carries its object along a spline path: placed at a start fraction once the path is ready, moved every frame
/// by speed times frame time, turned in the screen plane, held while paused, and a finish action at the end.
/// </summary>
public sealed class SplineWalker : Behaviour
{
    /// <summary>The path; without one the walker does nothing.</summary>
    public SplinePath? Spline;

    /// <summary>What a move does at the ends.</summary>
    public SplineEndMode Clamping = SplineEndMode.Clamp;

    /// <summary>Turn the object to follow the path.</summary>
    public bool SetOrientation = true;

    /// <summary>Use the fast move variant.</summary>
    public bool FastInterpolation;

    /// <summary><see cref="Speed"/> is in world units per second instead of fractions per second.</summary>
    public bool MoveByWorldUnits;

    /// <summary>The start fraction.</summary>
    public float InitialF;

    /// <summary>The speed; its sign gives the start direction.</summary>
    public float Speed;

    /// <summary>Paused: no movement and no finish check.</summary>
    public bool StopState;

    /// <summary>The owner's stop fraction; not read here.</summary>
    public float StopPoints;

    /// <summary>The owner's pause length; not read here.</summary>
    public float StopTimes;

    /// <summary>Run when the end is reached.</summary>
    public Action? finishAct;

    /// <summary>The current direction, 1 or -1.</summary>
    public int mDir;

    /// <summary>The id of the fish carried; only stored.</summary>
    public int fishid;

    /// <summary>The rotation computed last.</summary>
    public Quaternion q = Quaternion.identity;

    private float mTF;
    private Transform? mTransform;

    /// <summary>The current fraction.</summary>
    public float TF
    {
        get => mTF;
        set => mTF = value;
    }

    /// <summary>Starts the walk from <see cref="InitialF"/>; on an inactive object it tries again 0.1 s later.</summary>
    public void Init()
    {
        if (!gameObject.activeSelf)
        {
            Invoke(nameof(Init), 0.1f);
            return;
        }

        CancelInvoke(nameof(Init));
        StartCoroutine(StartUp());
    }

    /// <summary>Sets the finish action; the other arguments change nothing.</summary>
    public void SetAction(Action finish, float speed, int runCount) => finishAct = finish;

    /// <summary>Places and turns the object at <see cref="InitialF"/>.</summary>
    public void InitPosAndRot()
    {
        if (Spline is null)
        {
            return;
        }

        Cached().position = Spline.GetPosition(InitialF, FastInterpolation);
        if (SetOrientation)
        {
            Heading(InitialF);
        }
    }

    /// <inheritdoc />
    protected override void Awake() => mTransform = transform;

    /// <inheritdoc />
    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One movement step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (Spline is null || StopState)
        {
            return;
        }

        // The sign of the speed is the start direction (mDir); the move itself takes the distance.
        var position = Spline.Move(ref mTF, ref mDir, MathF.Abs(Speed) * dt, Clamping, MoveByWorldUnits, FastInterpolation);
        Cached().position = position;
        if (SetOrientation)
        {
            Heading(mTF);
        }

        if (mTF >= 1f && finishAct is { } finish)
        {
            finish();
        }
    }

    // The path's look rotation at f, turned into a rotation about z: 180 - pitch when q.y >= 0, else the pitch.
    private void Heading(float f)
    {
        var look = Spline!.GetOrientation(f, true);
        var e = look.eulerAngles.x;
        var a = look.y >= 0 ? 180f - e : e;
        q = Quaternion.Euler(0f, 0f, a);
        Cached().rotation = q;
    }

    private Transform Cached() => mTransform ??= transform;

    private IEnumerator StartUp()
    {
        mTF = InitialF;
        mDir = Speed >= 0 ? 1 : -1;
        if (Spline is null)
        {
            yield break;
        }

        while (Spline != null && !Spline.IsInitialized)
        {
            yield return null;
        }

        InitPosAndRot();
    }
}
