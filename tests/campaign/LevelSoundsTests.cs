using System.Numerics;
using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Campaign;

/// <summary>Walks the actions of a real level through its named inputs and buttons, and checks that each starts a
/// voice of the sound it should: a silent action is a bug a player hears at once.</summary>
[Collection(SceneCollection.Name)]
public sealed class LevelSoundsTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    sealed class Walk : IDisposable
    {
        public readonly HeadlessHost Host;
        readonly HashSet<int> heard = new();
        readonly List<string> missing = new();

        public Walk(string level, int gun, int seed = 3)
        {
            Host = HeadlessHost.ForTests(seed, null, Content);
            Prefs.SetInt(PrefKeys.GunSelected, gun);
            Prefs.SetString(PrefKeys.LockedGuns, "0,1,2");
            Host.Load(level);
            Host.StepSeconds(1.5); // the gun comes out
            Forget();
        }

        SoundSystem Sound => Host.Engine.GetSystem<SoundSystem>();

        /// <summary>Marks every voice sounding now as already heard.</summary>
        public void Forget()
        {
            foreach (var v in Sound.Voices) heard.Add(v.Id);
        }

        /// <summary>Does <paramref name="act"/>, then steps until a new voice of <paramref name="clip"/> starts.</summary>
        public void Expect(string action, string clip, Action act, float withinSeconds = 1.5f)
        {
            Forget();
            act();
            if (!StepUntilHeard(clip, withinSeconds)) missing.Add($"{action}: no \"{clip}\"");
        }

        /// <summary>Steps until a voice of <paramref name="clip"/> not heard before starts.</summary>
        public bool StepUntilHeard(string clip, float withinSeconds)
        {
            int frames = (int)(withinSeconds / Host.FrameSeconds) + 1;
            for (int i = 0; i <= frames; i++)
            {
                foreach (var v in Sound.Voices)
                    if (heard.Add(v.Id) && v.Clip.Name == clip) return true;
                if (i < frames) Host.Step();
            }
            return false;
        }

        public bool Sounding(string clip)
        {
            foreach (var v in Sound.Voices) if (v.Clip.Name == clip) return true;
            return false;
        }

        public void Missed(string what) => missing.Add(what);

        public void AssertAllHeard() => Assert.True(missing.Count == 0, string.Join("; ", missing));

        /// <summary>A live bird set in the line of fire, a little ahead (red when asked).</summary>
        public SceneObject BirdInSights(bool red = false, float distance = 25f)
        {
            var fire = World.Find("FirePosition")!.Transform;
            var birds = new List<SceneObject>();
            World.FindAllWithTag("Bird", birds);
            var bird = birds.First(b => b.GetComponent<BirdsMoving>() is { } m && m.IsRed == red || red && b.GetComponent<BirdsMoving>() is not null);
            var mover = bird.GetComponent<BirdsMoving>()!;
            if (red) mover.randomColor = 99;
            bird.Transform.Position = fire.Position + fire.Forward * distance;
            // the bird holds still in front of the gun until it is hit
            mover.counter = 5;
            return bird;
        }

        /// <summary>Every live bird sent far off to the side, so a shot straight ahead meets nothing.</summary>
        public void ClearTheSky()
        {
            var birds = new List<SceneObject>();
            World.FindAllWithTag("Bird", birds);
            for (int i = 0; i < birds.Count; i++)
            {
                birds[i].Transform.Position = new Vector3(-300f - i * 5f, 60f, -300f);
                birds[i].GetComponent<BirdsMoving>()!.counter = 5;
            }
        }

        public void Shoot()
        {
            Host.Hold("Fire1");
            Host.StepFrames(2);
            Host.Release("Fire1");
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Each gun's own shot, reload and empty click; the bow's draw, release and arrow in flight.</summary>
    [Theory]
    [InlineData(0, "gun.rifle.fire")]
    [InlineData(1, "gun.shotgun.fire")]
    [InlineData(2, "gun.bow.fire")]
    public void Every_gun_action_sounds(int gun, string shot)
    {
        using var walk = new Walk("Level12", gun);
        walk.ClearTheSky();
        walk.Expect("the shot", shot, walk.Shoot);
        var controller = World.FindFirst<GunController>()!;
        if (gun == 2)
        {
            // the bow's arrow whistles off; the last arrow of a quiver brings the next ones, then the bow is drawn
            Assert.True(walk.Sounding("arrow.whoosh") || walk.StepUntilHeard("arrow.whoosh", 0.5f), "the arrow flies silent");
            walk.Host.StepSeconds(1);
            controller.currentammo = 1;
            walk.Expect("loosing the last arrow", shot, walk.Shoot);
            walk.Expect("refilling the quiver", "gun.reload", () => { }, 2f);
            walk.Expect("drawing the bow", "gun.bow.aim", () => { }, 3f);
        }
        else
        {
            walk.Host.StepSeconds(1);
            walk.Expect("reloading a part-used clip", "gun.reload", () => walk.Host.Tap("Reload"), 2f);
        }
        walk.Host.StepSeconds(2.5);

        controller.currentammo = 0;
        controller.ammo = 0;
        walk.Host.StepFrames(2);
        walk.Expect("pulling a dry trigger", "click.empty", () => walk.Host.Hold("Fire1"));
        walk.Host.Release("Fire1");
        walk.AssertAllHeard();
    }

    /// <summary>The rest of a level: its music and ambience, tools, hits and misses, a streak, a red bird, the birds'
    /// calls and wings, the dog's bark, run and happy bark, a menu click and the level-cleared stinger.</summary>
    [Fact]
    public void Every_level_action_sounds()
    {
        using var walk = new Walk("Level12", gun: 0);
        if (!walk.Sounding("music.marsh")) walk.Missed("the season's music loop: no \"music.marsh\"");
        if (!walk.Sounding("ambience.marsh")) walk.Missed("the marsh ambience: no \"ambience.marsh\"");

        walk.Expect("a melee strike", "melee.swing", () => walk.Host.Tap("Melee"));
        walk.Host.StepSeconds(1.5);
        walk.Expect("a grenade throw", "grenade.throw", () => walk.Host.Tap("ThrowGrenade"));
        walk.Expect("the grenade's burst", "grenade.boom", () => { }, 4f);
        walk.Host.StepSeconds(1);

        walk.ClearTheSky();
        walk.Expect("a miss", "shot.miss", walk.Shoot);
        walk.Host.StepSeconds(0.5);

        walk.Expect("a bird hit", "bird.hit", () => { walk.BirdInSights(); walk.Shoot(); });
        walk.Host.StepSeconds(0.5);
        walk.Expect("the hit marker's tick", "hit.tick", () => { walk.BirdInSights(); walk.Shoot(); });
        walk.Host.StepSeconds(0.5);
        walk.Expect("a third hit in a row", "streak", () => { walk.BirdInSights(); walk.Shoot(); });
        walk.Host.StepSeconds(0.5);
        walk.Expect("a red bird hit", "hit.red", () => { walk.BirdInSights(red: true); walk.Shoot(); });

        walk.Expect("sending the dog", "dog.bark", () => World.Find("DogUnleashed")!.GetComponent<UiButton>()!.Click());
        walk.Expect("the dog's run", "dog.step", () => { });
        var dog = DogAI.instance!;
        walk.Host.StepUntil(() => dog.counterDog > 0, 60 * 40);
        walk.Expect("the dog home with a bird", "dog.bark", () => { }, 1f);

        walk.Expect("a bird's call", "bird.call", () => { }, 20f);
        walk.Expect("wings close by", "bird.flap", () =>
        {
            var bird = walk.BirdInSights(distance: 8f);
            bird.GetComponent<BirdsMoving>()!.counter = 0;
        }, 3f);

        walk.Host.PressEscape();
        walk.Host.StepSeconds(0.6);
        walk.Expect("a menu button", "ui.click", () => World.Find("ResumeButton")!.GetComponent<UiButton>()!.Click(), 0.5f);
        walk.Host.StepSeconds(0.5);

        var scoring = GamePlayController.instance!;
        walk.Expect("the level cleared", "level.clear", () => { scoring.huntedBirds = 0; scoring.totalPoints = 0; }, 2f);
        walk.AssertAllHeard();
    }

    [Fact]
    public void A_lost_level_plays_its_stinger_and_the_dog_whines()
    {
        using var walk = new Walk("Level5", gun: 0);
        if (!walk.Sounding("music.loop")) walk.Missed("the summer music loop: no \"music.loop\"");
        if (!walk.Sounding("wind.loop")) walk.Missed("the meadow's wind: no \"wind.loop\"");
        walk.Forget();
        SimpleTimer.instance!.targetTime = 1.5f;
        if (!walk.StepUntilHeard("level.fail", 3f)) walk.Missed("the level lost: no \"level.fail\"");
        walk.Forget();
        walk.Host.Step();
        if (!walk.Sounding("dog.whine")) walk.Missed("the dog at a lost level: no \"dog.whine\"");
        Assert.True(GameManager.GameOver);
        walk.AssertAllHeard();
    }
}
