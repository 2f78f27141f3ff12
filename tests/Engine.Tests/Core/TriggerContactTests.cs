/*
 * Checks when trigger contacts are reported: once as two boxes begin to overlap, to both objects,
 * and only if a trigger is involved. Box builds an object with a Toucher and a BoxCollider, and
 * the Toucher writes its callbacks to a static journal. The tests move the boxes, run frames and
 * compare the journal, so its order is the engine's callback order.
 */
namespace Corvanta.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class TriggerContactTests : EngineTestBase
{
    private sealed class Toucher : Behaviour
    {
        /// <summary>
        /// Static because AddComponent creates the instances and leaves no place to pass a list in.
        /// While it is null the callbacks record nothing.
        /// </summary>
        public static List<string>? Journal;

        protected internal override void FixedUpdate() => Journal?.Add(gameObject.name + ":FixedUpdate");

        protected internal override void OnTriggerEnter(Collider other) => Journal?.Add(gameObject.name + ":enter " + other.gameObject.name);
    }

    private static BoxCollider Box(string name, Vector3 at, bool trigger)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<Toucher>();
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        return box;
    }

    [Fact]
    public void Overlapping_boxes_enter_once_per_contact_inside_the_fixed_step()
    {
        var journal = new List<string>();
        Toucher.Journal = journal;
        // The fixed step equals the frame time used below, so each frame is meant to run one fixed
        // step.
        Time.fixedDeltaTime = 0.1f;
        Host.AddStage(FrameStage.AfterFixedStep, () => journal.Add("stage"));
        var target = Box("Target", Vector3.zero, trigger: false);
        var mover = Box("Mover", new Vector3(3f, 0f, 0f), trigger: true);

        Host.RunFrame(0.1f);
        Assert.DoesNotContain(journal, l => l.Contains("enter", StringComparison.Ordinal));

        journal.Clear();
        mover.transform.position = new Vector3(0.5f, 0f, 0f);
        Host.RunFrame(0.1f);
        // Every FixedUpdate comes before the contacts, so movement made there counts in the same
        // step, and AfterFixedStep stages run once the enters are delivered.
        Assert.Equal(["Target:FixedUpdate", "Mover:FixedUpdate", "Target:enter Mover", "Mover:enter Target", "stage"], journal);

        // Still touching: no second enter. Apart, then together again: a new contact.
        journal.Clear();
        Host.RunFrame(0.1f);
        Assert.DoesNotContain(journal, l => l.Contains("enter", StringComparison.Ordinal));
        mover.transform.position = new Vector3(5f, 0f, 0f);
        Host.RunFrame(0.1f);
        // Separation has to drop the pair from the tracked set, or the next overlap would not
        // count as new.
        Assert.Equal(0, TriggerContacts.touchingCount);
        mover.transform.position = Vector3.zero;
        journal.Clear();
        Host.RunFrame(0.1f);
        // One contact gives two entries, one for each side.
        Assert.Equal(2, journal.Count(l => l.Contains("enter", StringComparison.Ordinal)));
        Toucher.Journal = null;
    }

    [Fact]
    public void Two_solid_boxes_or_a_disabled_trigger_make_no_contact()
    {
        var journal = new List<string>();
        Toucher.Journal = journal;
        Time.fixedDeltaTime = 0.1f;
        Box("A", Vector3.zero, trigger: false);
        Box("B", new Vector3(0.2f, 0f, 0f), trigger: false);
        var c = Box("C", new Vector3(0.4f, 0f, 0f), trigger: true);
        // C overlaps both A and B, so it would produce contacts if a disabled collider still took
        // part. A and B overlap each other but neither is a trigger.
        c.enabled = false;

        Host.RunFrames(3, 0.1f);
        Assert.DoesNotContain(journal, l => l.Contains("enter", StringComparison.Ordinal));
        Toucher.Journal = null;
    }
}
