using System.Collections;
using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>A fish that swims a figure-eight on a routine, turned along its heading.</summary>
internal sealed class SmokeSwimmer : Behaviour
{
    public Vector2 centre;
    public Vector2 reach = new(1.6f, 0.6f);
    public float speed = 0.7f;
    public float phase;

    protected internal override void Start() => StartCoroutine(Swim());

    private IEnumerator Swim()
    {
        var renderer = GetComponent<SpriteRenderer>();
        var t = phase;
        while (true)
        {
            t += Time.deltaTime * speed;
            var dx = MathF.Cos(t) * reach.x;
            var dy = 2f * MathF.Cos(2f * t) * reach.y;
            transform.localPosition = new Vector3(centre.x + (MathF.Sin(t) * reach.x), centre.y + (MathF.Sin(2f * t) * reach.y), 0f);
            transform.localRotation = Quaternion.Euler(0f, 0f, MathF.Atan2(dy, dx) * Mathf.Rad2Deg);

            // Swimming left, the turned picture would be upside down.
            if (renderer != null)
            {
                renderer.flipY = dx < 0f;
            }

            yield return null;
        }
    }
}

/// <summary>A coin that flips through its frames and bobs.</summary>
internal sealed class SmokeCoin : Behaviour
{
    public Sprite[] frames = [];
    public float frameSeconds = 0.08f;
    public float phase;

    protected internal override void Start() => StartCoroutine(Flip());

    private IEnumerator Flip()
    {
        var renderer = GetComponent<SpriteRenderer>();
        var home = transform.localPosition;
        var frame = 0;
        while (renderer != null && frames.Length > 0)
        {
            renderer.sprite = frames[frame++ % frames.Length];
            transform.localPosition = home + new Vector3(0f, 0.12f * MathF.Sin((Time.time * 3f) + phase), 0f);
            yield return new WaitForSeconds(frameSeconds);
        }
    }
}

/// <summary>A card that sways about its vertical axis, so the perspective camera shows it foreshortened.</summary>
internal sealed class SmokeCardSway : Behaviour
{
    public float baseAngle = 30f;
    public float swing = 25f;
    public float phase;

    protected internal override void Update() =>
        transform.localRotation = Quaternion.Euler(8f, baseAngle + (swing * MathF.Sin((Time.time * 1.3f) + phase)), 0f);
}
