using Corvanta.Engine;

namespace Ombrel;

/// <summary>A remnant of the web page host's example: notes when it started and when it first touched the "Target".</summary>
public sealed class HtmlShowView : Behaviour
{
    /// <summary>The time it started.</summary>
    public float startTime;

    /// <summary>True until the object touches another object named "Target".</summary>
    public bool firstHit = true;

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        startTime = Time.time;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.gameObject.name == "Target")
        {
            firstHit = false;
        }
    }
}
