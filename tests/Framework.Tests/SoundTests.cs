/*
 * Checks how sounds compete for a group's agent and how loading, fading and muting behave. The
 * constructor registers a fake clip loader and sets up one group, "Sound", with a single agent, so
 * any second sound must replace the first or be refused. PlaySound returns a serial number at
 * once, and playback starts when a later frame has loaded the clip. Fades advance with the
 * fixture's fixed frame time, so volumes and end times can be worked out from frame counts.
 */
namespace Corvanta.Framework.Tests;

public sealed class SoundTests : FrameworkTestBase
{
    public sealed class Clip(string name)
    {
        public string Name { get; } = name;
    }

    public SoundTests()
    {
        // Runs after the base constructor, whose StartHost resets the loaders; registered earlier,
        // this one would be lost.
        AssetLoaders.Register((name, _) => new Clip(name), ".wav");
        WriteContent("Sounds/a.wav", "a");
        WriteContent("Sounds/b.wav", "b");
        Get<SoundComponent>().m_SoundGroups = [new SoundGroupSetting { m_Name = "Sound", m_Volume = 0.5f, m_AgentHelperCount = 1, m_AvoidBeingReplacedBySamePriority = true }];
        // The group settings are fields read when the component starts, so a frame has to pass
        // before GetSoundGroup can find the group.
        Frames();
    }

    [Fact]
    public void PriorityDecidesWhoGetsTheOnlyAgentAndFadesRunOnTheFrameClock()
    {
        var sound = Get<SoundComponent>();
        var failures = Collect(PlaySoundFailureEventArgs.EventId, (PlaySoundFailureEventArgs e) => (e.SerialId, e.ErrorCode));
        var agent = sound.GetSoundGroup("Sound")!.Agents[0];

        var first = sound.PlaySound("Sounds/a.wav", "Sound", 1, new PlaySoundParams { FadeInSeconds = 0.5f });
        Assert.True(sound.IsLoadingSound(first));
        Frames();
        Assert.Equal(first, agent.SerialId);
        Frames(14);
        // Fifteen frames of 1/60 s are 0.25 s, half of the 0.5 s fade, so the volume is half of
        // the group's 0.5, about 0.25.
        Assert.InRange(agent.Helper.Volume, 0.24f, 0.26f);

        // Equal priority loses because the group avoids replacement by the same priority; the
        // request with 2 takes the agent from the sound with 1.
        var same = sound.PlaySound("Sounds/b.wav", "Sound", 1);
        var higher = sound.PlaySound("Sounds/b.wav", "Sound", 2);
        Frames(2);
        Assert.Equal([(same, PlaySoundErrorCode.IgnoredDueToLowPriority)], failures);
        Assert.Equal(higher, agent.SerialId);
        // The new sound asked for no fade, so it starts at the full group volume and inherits
        // nothing from the fade it interrupted.
        Assert.Equal(0.5f, agent.Helper.Volume);

        sound.StopSound(higher, fadeOutSeconds: 0.25f);
        // The 0.25 s fade lasts about 15 frames: after 8 the sound still plays, after 16 it has
        // stopped and the agent's serial is back to 0.
        Frames(8);
        Assert.True(agent.IsPlaying);
        Frames(8);
        Assert.False(agent.IsPlaying);
        Assert.Equal(0, agent.SerialId);
    }

    [Fact]
    public void SoundStoppedWhileLoadingNeverPlaysAndMuteReachesTheAgents()
    {
        var sound = Get<SoundComponent>();
        var agent = sound.GetSoundGroup("Sound")!.Agents[0];
        var serial = sound.PlaySound("Sounds/a.wav", "Sound");
        // Called before any frame, while the clip is still loading; the load must not start
        // playback when it completes.
        sound.StopAllLoadingSounds();
        Frames(2);
        Assert.False(agent.IsPlaying);
        Assert.False(sound.IsLoadingSound(serial));

        // Set while the agent is idle, so the check below shows that a sound started later is
        // muted as well, though it still counts as playing.
        sound.GetSoundGroup("Sound")!.Mute = true;
        sound.PlaySound("Sounds/a.wav", "Sound");
        Frames();
        Assert.True(agent.IsPlaying);
        Assert.True(agent.Helper.Mute);
    }
}
