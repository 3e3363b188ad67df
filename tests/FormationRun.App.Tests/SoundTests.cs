using System.Numerics;
using System.Reflection;
using FormationRun.Engine.Input;
using FormationRun.Engine.Storage;
using FormationRun.Game.levelflow;
using FormationRun.Game.teamcontrol;
using FormationRun.Render;

namespace FormationRun.App.Tests;

[Collection(SteadyMemory.Name)]
public sealed class SoundTests
{
    /// <summary>Level 4 run straight into its water, and level 5 played to its win (a wheel, two nets).</summary>
    [Theory]
    [InlineData(4, "release 0.5; press 3", new[] { "splash", "pop", "fail" }, new[] { "win", "spring" })]
    [InlineData(5, null, new[] { "spring", "roll", "pop", "win" }, new[] { "splash", "fail" })]
    public void TheCues_FollowWhatHappensInTheLevel_AndChangeNothingInIt(int level, string? input, string[] heard, string[] notHeard)
    {
        input ??= File.ReadAllText(Path.Combine(AppRun.ContentFolder, "solutions", $"{level:00}.input"));
        var sounds = new Recorder();
        var (withCues, outcomeWith) = Play(level, input, sounds);
        var (without, outcomeWithout) = Play(level, input, null);

        foreach (var name in heard)
        {
            Assert.Contains(name, sounds.Heard);
        }

        foreach (var name in notHeard)
        {
            Assert.DoesNotContain(name, sounds.Heard);
        }

        // The splash comes before the panel's sting, the pop with it.
        var last = sounds.Heard.IndexOf(heard[^1]);
        Assert.Equal("pop", sounds.Heard[last - 1]);
        Assert.Equal(without, withCues);
        Assert.Equal(outcomeWithout, outcomeWith);
    }

    [Fact]
    public void VolumeAndMute_AreStoredUnderKeysOfTheirOwn_AndComeBack_WhileTheTraceAndClosingLineLeaveThemOut()
    {
        using var run = new AppRun();
        var store = StoredSettings.Open(run.Settings).Store;
        store.SetInt(SettingsKeys.LevelNumber, 3);
        var sound = SoundSettings.Load(store);
        sound.SetVolume(0.3f);
        sound.ToggleMute();
        sound.Save(store);

        var again = SoundSettings.Load(StoredSettings.Open(run.Settings).Store);
        Assert.Equal((0.3f, true, 0f), (again.Volume, again.Muted, again.Effective));

        var gameKeys = typeof(SettingsKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!);
        Assert.Empty(gameKeys.Intersect([SoundSettings.VolumeKey, SoundSettings.MutedKey]));

        var r = run.Headless("--level", "0", "--seconds", "0.5", "--seed", "1", "--trace", run.Trace);
        var settings = r.Closing.GetProperty("settings");
        Assert.Equal(3, settings.GetProperty(SettingsKeys.LevelNumber).GetInt32());
        Assert.False(settings.TryGetProperty(SoundSettings.VolumeKey, out _));
        Assert.False(settings.TryGetProperty(SoundSettings.MutedKey, out _));
        Assert.DoesNotContain(File.ReadAllLines(run.Trace), l => l.Contains("sound", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"soundVolume\": 7, \"soundMuted\": 0}", 1f, false)]
    [InlineData("{\"soundVolume\": -1, \"soundMuted\": 1}", 0f, true)]
    [InlineData("{\"levelNumber\": 2}", SoundSettings.DefaultVolume, false)]
    public void StoredVolumesOutOfRange_AreClamped_AndAMissingOneIsTheDefault(string json, float volume, bool muted)
    {
        using var run = new AppRun();
        File.WriteAllText(run.Settings, json);
        var sound = SoundSettings.Load(StoredSettings.Open(run.Settings).Store);
        Assert.Equal((volume, muted), (sound.Volume, sound.Muted));
    }

    [Fact]
    public void ThePauseMenu_MovesTheVolumeWithLeftAndRight_AndMutesWithEnterOnTheSoundRow()
    {
        var input = new RaylibInput();
        var menu = new PauseMenu();
        var sound = new SoundSettings();
        menu.Open(sound);
        var choices = new List<PauseChoice>();
        foreach (var key in new[] { 264, 264, 264, 263, 263, 262, 264, 257 })
        {
            input.Queue.KeyPress(key);
        }

        while (input.Queue.Pending > 0)
        {
            input.BeginFrame();
            choices.Add(menu.Update(input));
        }

        // Down three times to the volume, Left twice, Right once, Down to the sound switch, Enter.
        Assert.Equal(PauseChoice.Sound, choices[^1]);
        Assert.Equal(4, choices.Count(c => c == PauseChoice.Sound));
        Assert.Equal(SoundSettings.DefaultVolume - SoundSettings.Step, sound.Volume, 3);
        Assert.True(sound.Muted);
    }

    [Fact]
    public void TheWindowsPerFrameInputMenuAndCues_AllocateNothing()
    {
        using var run = new AppRun();
        var options = new RunOptions { Headless = true, Level = 5, Seed = 1, ContentFolder = AppRun.ContentFolder, SettingsFile = run.Settings, AnalyticsFile = run.Analytics };
        var session = GameSession.Create(options, ScriptedInput.Parse(File.ReadAllText(Path.Combine(AppRun.ContentFolder, "solutions", "05.input"))));
        session.OpenFirstScene(options);
        var cues = new SoundCues(new Recorder());
        var input = new RaylibInput();
        var menu = new PauseMenu();
        menu.Open(new SoundSettings());
        long allocated = 0;
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            session.Loop.Frame(HeadlessRunner.FrameDelta);
            var before = GC.GetAllocatedBytesForCurrentThread();
            input.Queue.Down(FingerSource.Mouse, new(frame, 1));
            input.Queue.Up(FingerSource.Mouse, new(frame, 2));
            input.Queue.KeyPress(frame % 2 == 0 ? 264 : 263);
            input.BeginFrame();
            _ = menu.Update(input);
            cues.Update(session.Loop.SceneManager.ActiveScene, paused: frame % 100 == 0);
            if (frame >= 60)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        session.Loop.SceneManager.CloseAll();
        Assert.Equal(0, allocated);
    }

    private static (List<Vector3> Path, string Outcome) Play(int level, string input, Recorder? sounds)
    {
        using var run = new AppRun();
        var options = new RunOptions
        {
            Headless = true,
            Level = level,
            Seed = 1,
            ContentFolder = AppRun.ContentFolder,
            SettingsFile = run.Settings,
            AnalyticsFile = run.Analytics,
        };
        var session = GameSession.Create(options, ScriptedInput.Parse(input));
        var cues = sounds is null ? null : new SoundCues(sounds);
        session.OpenFirstScene(options);
        var path = new List<Vector3>();
        var outcome = "none";
        for (var frame = 0; frame < 60 * 70 && outcome == "none"; frame++)
        {
            session.Loop.Frame(HeadlessRunner.FrameDelta);
            cues?.Update(session.Loop.SceneManager.ActiveScene, paused: false);
            path.Add(PlayerControler.playerControler!.rbGroup.SceneObject.Transform.Position);
            outcome = HeadlessRunner.OutcomeOf(session.Loop.SceneManager.ActiveScene);
        }

        // Two more seconds, so that the panel's sounds come.
        for (var frame = 0; frame < 120; frame++)
        {
            session.Loop.Frame(HeadlessRunner.FrameDelta);
            cues?.Update(session.Loop.SceneManager.ActiveScene, paused: false);
        }

        session.Loop.SceneManager.CloseAll();
        return (path, outcome);
    }

    private sealed class Recorder : ISoundPlayer
    {
        public List<string> Heard { get; } = new(4096);

        public void PlayCue(string name, float volume) => Heard.Add(name);

        public void SetLoop(string name, float volume, float pitch)
        {
            if (volume > 0 && (Heard.Count == 0 || Heard[^1] != name))
            {
                Heard.Add(name);
            }
        }

        public void SetMasterVolume(float volume)
        {
        }

        public void UpdateMusic()
        {
        }
    }
}
