/*
 * Drives the dog through a headless scene and checks its trips, button, counter and saved
 * progress. All but the coat test build a Kennel, which loads a scene, puts hunter, button,
 * counter, rest point and dog together and steps one frame. A test then registers birds with
 * DogMouthObject, clicks the button and steps the host until startMoving drops or counterDog
 * rises. The clock scale, the preferences and GameManager.GameOver are static state, so the tests
 * belong to one collection and dispose the host when they end.
 */
using System.Numerics;
using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Hunter;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Dog;

/// <summary>The retriever's trips, its button, its register, its coat and the end of a level when it is shot.</summary>
[Collection(SceneCollection.Name)]
public sealed class DogTests
{
    /// <summary>
    /// Only dogPoints and birdMouth are handed to the dog. The button's image is not, yet the tests
    /// expect it to follow the trip, so keep the object names and tags used here as they are.
    /// </summary>
    sealed class Kennel : IDisposable
    {
        public readonly HeadlessHost Host = Fixtures.Host();
        public readonly SceneObject Hunter, Dog, Button, Mouth;
        public readonly DogAI Ai;
        public readonly UiImage ButtonImage;
        public readonly UiButton ButtonClick;
        public readonly UiText Counter;

        /// <summary>
        /// The dog's fields and the button's handler are filled in before the closing Step, so the
        /// first frame already sees a complete scene. Passing the same place twice starts the dog
        /// at its only rest point.
        /// </summary>
        public Kennel(Vector3 dogAt, Vector3 restAt)
        {
            Host.Load("Second");
            Hunter = World.Create("Hunter");
            Hunter.Tag = "Player";
            Button = World.Create("DogUnleashed");
            ButtonImage = Button.AddComponent<UiImage>();
            ButtonClick = Button.AddComponent<UiButton>();
            var counter = World.Create("Fetched");
            Counter = counter.AddComponent<UiText>();
            // The 5 is the second half of the counter text, which therefore reads "0/5" before any
            // trip.
            counter.AddComponent<DogRetrieveBrid>().dogBirdRetrieved = 5;

            var rest = World.Create("Rest");
            rest.Transform.Position = restAt;
            Dog = World.Create("Dog");
            Dog.Tag = "Dog";
            Dog.Transform.Position = dogAt;
            Mouth = World.Create("MouthBird", Dog.Transform);
            // The mouth bird starts hidden, so seeing it active at any moment of a trip proves
            // that the dog carried something.
            Mouth.SetActive(false);
            Ai = Dog.AddComponent<DogAI>();
            Ai.dogPoints = new[] { rest };
            Ai.birdMouth = Mouth;
            // The handler names its method by string, so renaming StartMoving on the dog has to be
            // followed here.
            ButtonClick.onClick = new[] { new UiHandler { target = Ai, call = "StartMoving" } };
            Host.Step();
        }

        /// <summary>
        /// Registers a bare object, without collider or body, as a fallen bird. The order of calls
        /// matters, because the dog goes for the one registered last.
        /// </summary>
        public SceneObject Bird(Vector3 at)
        {
            var bird = World.Create("Fallen");
            bird.Transform.Position = at;
            Ai.DogMouthObject(bird);
            return bird;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// All three trips go to (10, 0, 25), the last bird registered. A dog that stopped five short
    /// of the first bird, at (0, 0, 20), would still be more than six away from the newest, since
    /// the two lie about 11.2 apart. The range check on the distance therefore also proves which
    /// bird was chosen.
    /// </summary>
    [Fact]
    public void Three_birds_make_three_trips_to_the_newest_and_a_fourth_press_does_nothing()
    {
        using var k = new Kennel(new Vector3(2, 0, 0), new Vector3(2, 0, 0));
        Assert.Equal("0/5", k.Counter.text);
        k.Bird(new Vector3(0, 0, 20));
        k.Bird(new Vector3(-15, 0, 10));
        var newest = k.Bird(new Vector3(10, 0, 25));

        for (int trip = 1; trip <= 3; trip++)
        {
            k.ButtonClick.Click();
            k.Host.Step();
            Assert.True(k.Ai.startMoving);
            Assert.Equal(Color.Grey, k.ButtonImage.color);
            Assert.False(k.ButtonImage.raycastTarget);

            // Both probes start afresh for each trip, so an earlier trip cannot satisfy the checks
            // of a later one.
            float nearest = float.MaxValue;
            bool carried = false;
            // The condition doubles as a probe: it samples the distance and the mouth at each
            // check, then reports whether the trip is over. The budget of 1800 frames makes a
            // stuck dog fail the test instead of hanging it.
            Assert.True(k.Host.StepUntil(() =>
            {
                nearest = MathF.Min(nearest, Vector3.Distance(k.Dog.Transform.Position, newest.Transform.Position));
                carried |= k.Mouth.ActiveSelf;
                return !k.Ai.startMoving;
            }, 60 * 30));
            // The dog turns back about five units from the bird. Positions are sampled once a
            // frame, so the lower bound allows for the stretch covered in the last frame and the
            // upper one for rounding.
            Assert.InRange(nearest, 4.8f, 5.01f);
            Assert.True(carried, "the dog brings the bird back in its mouth");
            Assert.False(k.Mouth.ActiveSelf);
            Assert.Equal($"{trip}/5", k.Counter.text);
            Assert.Equal(trip, Prefs.GetInt(PrefKeys.DogsFetchingUpdated));
            Assert.Equal(Color.White, k.ButtonImage.color);
            Assert.True(k.ButtonImage.raycastTarget);
        }

        // Three birds are registered and three trips are done, so this press finds nothing left
        // and counterDog stays at 3.
        k.ButtonClick.Click();
        k.Host.Step();
        Assert.False(k.Ai.startMoving);
        Assert.Equal(3, k.Ai.counterDog);
    }

    /// <summary>
    /// The dog stands at z = 10 and the bird lies at z = 14, only four away, so the bird is in
    /// reach before the dog takes a step. The button has to stay white and clickable at each check,
    /// yet the trip still counts and gives "1/5".
    /// </summary>
    [Fact]
    public void A_bird_within_five_of_the_dog_never_greys_the_button()
    {
        using var k = new Kennel(new Vector3(0, 0, 10), new Vector3(0, 0, 10));
        k.Bird(new Vector3(0, 0, 14));
        k.ButtonClick.Click();
        Assert.True(k.Host.StepUntil(() =>
        {
            Assert.Equal(Color.White, k.ButtonImage.color);
            Assert.True(k.ButtonImage.raycastTarget);
            return !k.Ai.startMoving;
        }, 60 * 10));
        Assert.Equal("1/5", k.Counter.text);
    }

    [Fact]
    public void The_register_takes_more_than_two_hundred_birds_and_the_dog_fetches_the_newest()
    {
        using var k = new Kennel(new Vector3(2, 0, 0), new Vector3(2, 0, 0));
        // The loop registers 249 birds and the next line the 250th. The crowd lies at z = 40 and
        // the newest at z = -12, on the other side of the dog, so a run towards any older bird
        // leads away from the newest.
        for (int i = 1; i < 250; i++) k.Bird(new Vector3(i, 0, 40));
        var newest = k.Bird(new Vector3(0, 0, -12));
        Assert.Equal(250, k.Ai.counterBird);

        k.ButtonClick.Click();
        float nearest = float.MaxValue;
        Assert.True(k.Host.StepUntil(() =>
        {
            nearest = MathF.Min(nearest, Vector3.Distance(k.Dog.Transform.Position, newest.Transform.Position));
            return k.Ai.counterDog == 1;
        }, 60 * 20));
        Assert.InRange(nearest, 4.8f, 5.01f);
    }

    [Fact]
    public void Only_the_newest_bird_not_yet_brought_home_may_still_be_fetched()
    {
        using var k = new Kennel(new Vector3(2, 0, 0), new Vector3(2, 0, 0));
        var older = k.Bird(new Vector3(0, 0, 12));
        // a shot may register a part of the bird (the object its collider is on)
        var newest = World.Create("Fallen2");
        newest.Transform.Position = new Vector3(0, 0, -8);
        var wing = World.Create("Wing", newest.Transform);
        // Only the wing is registered, yet MayFetch has to say yes to the wing and to the bird it
        // hangs on.
        k.Ai.DogMouthObject(wing);
        Assert.False(k.Ai.MayFetch(older));
        Assert.True(k.Ai.MayFetch(newest));
        Assert.True(k.Ai.MayFetch(wing));

        k.ButtonClick.Click();
        Assert.True(k.Host.StepUntil(() => k.Ai.counterDog == 1, 60 * 20));
        // one trip for two birds: the dog would fetch the newest again
        Assert.True(k.Ai.MayFetch(newest));
        k.ButtonClick.Click();
        Assert.True(k.Host.StepUntil(() => k.Ai.counterDog == 2, 60 * 20));
        // Two trips now match two registered birds, so even the newest is no longer due.
        Assert.False(k.Ai.MayFetch(newest));
    }

    /// <summary>
    /// The bird hangs 30 above the ground and is inactive when the dog is sent. The dog's height
    /// must not rise above 0, and the distance is taken over X and Z only, because with the height
    /// included it could not fall below 30.
    /// </summary>
    [Fact]
    public void A_bird_switched_off_in_mid_fall_is_fetched_from_the_ground_beneath_it()
    {
        using var k = new Kennel(new Vector3(2, 0, 0), new Vector3(2, 0, 0));
        var bird = k.Bird(new Vector3(0, 30, 20));
        bird.SetActive(false);
        k.ButtonClick.Click();
        float highest = 0f, nearest = float.MaxValue;
        Assert.True(k.Host.StepUntil(() =>
        {
            highest = MathF.Max(highest, k.Dog.Transform.Position.Y);
            var p = k.Dog.Transform.Position;
            nearest = MathF.Min(nearest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0, 20)));
            return k.Ai.counterDog == 1;
        }, 60 * 20));
        Assert.Equal(0f, highest);
        Assert.InRange(nearest, 4.8f, 5.01f);
    }

    [Fact]
    public void A_press_with_nothing_to_fetch_only_logs()
    {
        using var k = new Kennel(new Vector3(2, 0, 0), new Vector3(2, 0, 0));
        k.ButtonClick.Click();
        k.Host.Step();
        Assert.False(k.Ai.startMoving);
        Assert.Contains("Starting Moving", k.Host.Engine.Log.Lines);
    }

    /// <summary>
    /// The two waits bracket the two seconds. They are divided by the scale to turn game time into
    /// host time: at 0.5 the host runs 3.8 seconds for 1.9 of game time, then 0.4 more to reach
    /// 2.1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Shooting_the_dog_ends_the_level_two_seconds_of_game_time_later(float timeScale)
    {
        using var k = new Kennel(new Vector3(2, 0, 0), new Vector3(2, 0, 0));
        // GameOver is static, so it is cleared before the test and again at its end; left true, it
        // would reach whichever test reads it next.
        GameManager.GameOver = false;
        // Both objects are made after the dog's first frame, with no step before the shot, so the
        // dog has to look them up when it is shot or later.
        var dogText = World.Create("DogText").AddComponent<UiText>();
        var dialogue = World.Create("GameOverDialogue");
        Clock.Scale = timeScale;
        k.Ai.GameOver();

        k.Host.StepSeconds(1.9 / timeScale);
        Assert.False(GameManager.GameOver);
        Assert.True(dialogue.ActiveSelf);
        k.Host.StepSeconds(0.2 / timeScale);
        Assert.True(GameManager.GameOver);
        Assert.Equal("You Can't Shoot Your Dog :(", dogText.text);
        Assert.False(dialogue.ActiveSelf);
        GameManager.GameOver = false;
    }

    /// <summary>
    /// The dog starts one unit from its only point, close enough to count as arrived, so WalkAgain
    /// is already pending after the first frame. At 4.9 seconds it is still resting. At 5.1 the
    /// call has run, picked the same point and queued the next rest, without the dog moving.
    /// </summary>
    [Fact]
    public void The_dog_rests_five_seconds_at_a_point_then_picks_one_again()
    {
        using var k = new Kennel(new Vector3(0, 0, 1), new Vector3(0, 0, 0));
        Assert.False(k.Ai.oneTime);
        Assert.True(k.Ai.IsCallPending("WalkAgain"));
        k.Host.StepSeconds(4.9);
        Assert.False(k.Ai.oneTime);
        k.Host.StepSeconds(0.2);
        Assert.True(k.Ai.IsCallPending("WalkAgain"), "the only point is within reach again: another rest");
        Assert.Equal(new Vector3(0, 0, 1), k.Dog.Transform.Position);
    }

    /// <summary>
    /// The saved number is an index into dogTex. With three coats, 2 gives "coat.white"; cut to two
    /// coats, 2 lies past the end and the model keeps the "coat.golden" it came with.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "coat.white")]
    [InlineData(2, 2, "coat.golden")]
    [InlineData(0, 3, "coat.brown")]
    public void The_dog_wears_the_coat_equipped_in_the_shop(int selected, int coats, string expected)
    {
        using var host = Fixtures.Host();
        host.Load("Second");
        Prefs.SetInt(PrefKeys.DogSelected, selected);
        var dog = World.Create("DogModel");
        var model = dog.AddComponent<SkinnedRenderer>();
        model.mainTexture = "coat.golden";
        dog.AddComponent<DogSkinSelection>().dogTex = new[] { "coat.brown", "coat.black", "coat.white" }[..coats];
        host.Step();
        Assert.Equal(expected, model.mainTexture);
    }
}
