/*
 * Fires guns on a built range and checks what follows a shot: kick, sound, rounds, coins, the
 * dog's part, the crosshair and surface marks. Many tests run twice through Range, once with the
 * bow and once with the raycast rifle, and read the result from range.Bow or range.Firer to match.
 * ShootOnce returns on the step in which the clip count falls, so the asserts after it see the
 * state right at the shot. Saved coins and GameManager.GameOver are static, so tests that check
 * them set them first.
 */
using System.Numerics;
using Featherfall.Game.Birds;
using Featherfall.Game.Dog;
using Featherfall.Game.Hunter;
using Featherfall.Game.Hunter.Weapons;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Hunter;

/// <summary>What one shot does: kick, sound, rounds, rewards and penalties, the dog, the crosshair.</summary>
[Collection(SceneCollection.Name)]
public sealed class GunShotTests
{
    static GunRange Range(bool raycast, int clip = 20, int reserve = 200) =>
        raycast ? GunRange.WithRifle(clip, reserve) : GunRange.WithBow(clip, reserve);

    /// <summary>Holds the trigger until the gun has fired once.</summary>
    static void ShootOnce(GunRange range)
    {
        // A shot is recognised by the clip count dropping below this value. The clip must
        // therefore hold a round at the start: from 0 the count cannot drop and the wait would
        // fail. The limit of 300 steps leaves room for a new bow's aim clip, which has to play
        // before the first shot.
        int before = range.Rounds;
        range.HoldFire();
        Assert.True(range.Host.StepUntil(() => range.Rounds < before, 300), "the gun never fired");
        range.ReleaseFire();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_at_nothing_still_kicks_sounds_and_uses_a_round(bool raycast)
    {
        using var range = Range(raycast);
        range.Step(2);
        float pitchBefore = range.Look.rotationY;
        ShootOnce(range);

        Assert.Equal(19, range.Rounds);
        // The recoil pushes the gun back along its local Z. The range demands a visible kick but
        // caps it at 0.06.
        Assert.InRange(range.Gun.Transform.LocalPosition.Z, -0.06f, -0.005f);
        Assert.True(range.Look.rotationY - pitchBefore > 1.5f, $"view raised only {range.Look.rotationY - pitchBefore}");
        Assert.True(range.FireAudio.IsPlaying);
        Assert.Same(range.Fire, range.FireAudio.clip);
        Assert.True(range.Clips.IsPlaying("gun.fire"));
        if (!raycast) Assert.False(range.Arrow.ActiveSelf);
    }

    [Fact]
    public void A_new_bow_fires_only_once_its_aim_clip_has_played()
    {
        using var range = GunRange.WithBow();
        range.HoldFire();
        range.Step();
        Assert.True(range.Clips.IsPlaying("gun.aim"));
        // One step has already run, so this stops about two frames short of the aim clip's end,
        // with the trigger still blocked. The six frames added below land about four frames past
        // it, time for exactly one shot under the held trigger.
        range.Seconds(GunRange.AimLength - 3 / 60.0);
        Assert.Equal(20, range.Rounds);
        Assert.False(range.Bow!.canfire);
        range.Seconds(6 / 60.0);
        Assert.Equal(19, range.Rounds);
    }

    [Fact]
    public void Twenty_and_two_hundred_rounds_give_220_shots_then_only_the_empty_click_while_the_source_is_silent()
    {
        using var range = GunRange.WithBow();
        var sound = range.Host.Engine.GetSystem<SoundSystem>();
        range.HoldFire();
        int shots = 0, reloads = 0, last = range.Rounds;
        // The trigger stays held for up to 7200 steps, two minutes at 60 steps a second. A fall in
        // the clip count adds that many shots and a rise counts as one reload, which may only
        // start from an empty clip. The totals follow from the stock: 20 + 200 = 220 shots, and
        // 200 / 20 = 10 reloads. The loop ends early once both clip and reserve are at zero.
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            range.Step();
            if (range.Rounds < last) shots += last - range.Rounds;
            if (range.Rounds > last)
            {
                reloads++;
                Assert.Equal(0, last);
            }
            last = range.Rounds;
            if (range.Rounds == 0 && range.Reserve == 0) break;
        }
        Assert.Equal(220, shots);
        Assert.Equal(10, reloads);
        Assert.Equal(0, range.Reserve);

        // dry: the trigger only clicks, and never over a sound already playing on the gun
        bool Clicking() => sound.Voices.Any(v => v.Source == range.MyAudio && v.Clip == range.Empty);
        // Gives the last shot's sound time to end, so that only the click can be heard afterwards.
        range.Step(30);
        Assert.False(range.FireAudio.IsPlaying);
        Assert.True(range.Host.StepUntil(Clicking, 10));

        range.MyAudio.Stop();
        // A silent clip of about two seconds keeps the gun's source busy for some 120 steps. No
        // click may come in the first 100, and one must come within the next 40, once the source
        // is free. The Stop above is needed so that a click in progress does not count as one.
        range.MyAudio.clip = SoundClip.FromSamples("long", new float[SoundClip.Rate * 2]);
        range.MyAudio.Play();
        Assert.False(range.Host.StepUntil(Clicking, 100), "a click over a sound already playing");
        Assert.True(range.Host.StepUntil(Clicking, 40));
        Assert.Equal(0, range.Rounds);
    }

    [Fact]
    public void A_bow_reload_refills_at_sixty_percent_and_fires_again_only_after_the_aim_clip()
    {
        // With a clip of one round, a single shot empties the gun and brings on the reload. The
        // trigger is then held throughout, so only the reload and the aim clip can delay the next
        // shot.
        using var range = GunRange.WithBow(clip: 1, reserve: 5);
        var b = range.Bow!;
        ShootOnce(range);
        range.Step();
        range.HoldFire();
        Assert.True(range.Host.StepUntil(() => b.isreloading, 120));
        float start = Clock.Time;
        const float frame = 1 / 60f;

        // The refill is bracketed by checks two frames before and two frames after 60 percent of
        // the reload. Between them one round moves from reserve to clip, so (0, 5) becomes (1, 4),
        // and the arrow shows again.
        range.Host.StepUntil(() => Clock.Time - start >= 0.6f * GunRange.ReloadLength - 2 * frame, 200);
        Assert.Equal((0, 5), (b.currentammo, b.ammo));
        Assert.False(range.Arrow.ActiveSelf);
        range.Host.StepUntil(() => Clock.Time - start >= 0.6f * GunRange.ReloadLength + 2 * frame, 200);
        Assert.Equal((1, 4), (b.currentammo, b.ammo));
        Assert.True(range.Arrow.ActiveSelf);

        range.Host.StepUntil(() => Clock.Time - start >= GunRange.ReloadLength + 2 * frame, 200);
        Assert.False(b.isreloading);
        Assert.True(range.Clips.IsPlaying("gun.aim"));
        // The aim clip starts only when the reload is over, so the two lengths add up. Two frames
        // before their sum the round is still there; five frames later the held trigger has fired
        // it.
        range.Host.StepUntil(() => Clock.Time - start >= GunRange.ReloadLength + GunRange.AimLength - 2 * frame, 200);
        Assert.Equal(1, b.currentammo);
        range.Seconds(5 * frame);
        Assert.Equal(0, b.currentammo);
    }

    /// <summary>The level's menus switch the whole rig off, which ends the gun's running sequences: what they held
    /// (a reload, the aim clip that frees the trigger, a melee strike) must not leave the gun dead after the menu.</summary>
    [Theory]
    [InlineData(false, "reload")]
    [InlineData(true, "reload")]
    [InlineData(false, "aim")]
    [InlineData(false, "melee")]
    [InlineData(true, "melee")]
    public void A_gun_switched_off_in_the_middle_of_a_sequence_fires_again_when_switched_back_on(bool raycast, string phase)
    {
        // One round in the clip makes the first shot lead straight into a reload. The other phases
        // need a gun that can fire without one.
        using var range = Range(raycast, clip: phase == "reload" ? 1 : 20, reserve: 5);
        // Bow is null on a rifle range, so the rifle's shooter is taken there. Both are handled as
        // GunController, which carries the state checked below.
        var gun = (GunController?)range.Bow ?? range.Shooter!;
        if (phase == "melee")
        {
            gun.meleeweapon = World.Create("Knife", range.Gun.Transform);
            var knife = gun.meleeweapon.AddComponent<ClipPlayer>();
            knife.playAutomatically = false;
            knife.clips = new[] { AnimClip.Parse("knife.stab", """{ "length": 0.5, "loop": false, "tracks": [] }""") };
            knife.defaultClip = "knife.stab";
            gun.meleeweapon.SetActive(false);
            range.Seconds(1.0);
            range.Host.Hold("Melee");
            // Waiting for retract makes sure the rig is switched off inside the strike and not
            // before it.
            Assert.True(range.Host.StepUntil(() => gun.retract, 60), "the melee strike never started");
            range.Host.Release("Melee");
        }
        else if (phase == "reload")
        {
            ShootOnce(range);
            Assert.True(range.Host.StepUntil(() => gun.isreloading, 120), "the reload never started");
        }
        else range.Step();

        range.Rig.SetActive(false);
        range.Step(3);
        range.Rig.SetActive(true);

        // A reload only moves rounds from reserve to clip and leaves the sum alone, so a lower sum
        // can only mean a shot. In the reload phase the sum is 0 + 5 before the refill, 1 + 4
        // after it, and 0 + 4 once the gun has fired.
        int before = range.Rounds + range.Reserve;
        range.HoldFire();
        Assert.True(range.Host.StepUntil(() => range.Rounds + range.Reserve < before, 300),
            $"the gun stayed dead: reloading {gun.isreloading}, canfire {gun.canfire}, retracted {gun.retract}");
        if (phase == "melee") Assert.False(gun.retract || gun.meleeweapon!.ActiveSelf, "the melee strike never ended");
    }

    [Theory]
    [InlineData(false, 70, false)]
    [InlineData(false, 71, true)]
    [InlineData(true, 70, false)]
    [InlineData(true, 71, true)]
    public void A_bird_pays_a_reward_up_to_colour_70_and_a_penalty_above(bool raycast, int randomColor, bool red)
    {
        using var range = Range(raycast);
        Prefs.SetInt(PrefKeys.TotalCoins, 5);
        var bird = range.AddBird(randomColor: randomColor);
        ShootOnce(range);

        int coins = raycast ? range.Firer!.randomCoins : range.Bow!.randomCoins;
        int points = raycast ? range.Firer!.totalhitPoints : range.Bow!.totalhitPoints;
        int hits = raycast ? range.Firer!.totalHits : range.Bow!.totalHits;
        Assert.Equal("Unknown", bird.Tag);
        Assert.True(bird.GetComponent<BirdsMoving>()!.die);
        // The drawn figure is added with its sign. A reward of 30 makes 5 into 35, while even the
        // smallest penalty, -10, makes it -5, which is why the red case can demand a total below
        // zero.
        Assert.Equal(5 + coins, Prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal(coins, points);
        if (red)
        {
            Assert.InRange(coins, -49, -10);
            Assert.Equal(0, hits);
            Assert.True(Prefs.GetInt(PrefKeys.TotalCoins) < 0, "the saved total is not floored at zero");
            Assert.Equal("-" + (-coins) + "\nDon't Hit the Red Bird :(", range.RewardText.text);
        }
        else
        {
            // The least reward depends on the gun, 30 for the rifle and 10 for the bow; the upper
            // limit is the same for both.
            Assert.InRange(coins, raycast ? 30 : 10, 49);
            Assert.Equal(1, hits);
            // The pattern accepts either word of praise, since which one appears is not fixed
            // here. The next line ties the number to the coins actually paid.
            Assert.Matches(@"^\+\d+\n(Nice!|Great shot!)$", range.RewardText.text);
            Assert.StartsWith("+" + coins + "\n", range.RewardText.text);
        }
    }

    /// <summary>With the game's own reward animation: a reward fades in gold, a red bird's penalty in red, and both
    /// are gone again once the gun resets the text a second later.</summary>
    [Theory]
    [InlineData(40, false)]
    [InlineData(90, true)]
    public void The_floating_text_of_a_reward_and_of_a_red_birds_penalty_is_seen_then_fades(int randomColor, bool red)
    {
        using var range = Range(raycast: true);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // Replaces the range's animator graph with the one from the content folder, and resolves
        // each clip the graph names to a file in the clips folder. The step that follows lets the
        // new graph hide the text before the shot.
        range.RewardText.Owner.GetComponent<StateAnimator>()!.graph = AnimatorGraph.Parse("reward",
            File.ReadAllText(Path.Combine(content, "animators", "reward.json")),
            name => AnimClip.Parse(name, File.ReadAllText(Path.Combine(content, "clips", name + ".json"))));
        range.Host.Step();
        Assert.Equal(0f, range.RewardText.color.A);

        range.AddBird(randomColor: randomColor);
        ShootOnce(range);
        range.Host.StepSeconds(0.3);
        var shown = range.RewardText.color;
        Assert.True(shown.A > 0.95f, $"the text stayed at alpha {shown.A}");
        // Gold and red both have a strong red channel, so the green one tells them apart: only the
        // penalty's colour has green below 0.5.
        Assert.Equal(red, shown.R > 0.9f && shown.G < 0.5f);
        Assert.StartsWith(red ? "-" : "+", range.RewardText.text);

        range.Host.StepSeconds(1.5);
        Assert.Equal(0f, range.RewardText.color.A, 3);
    }

    [Fact]
    public void A_penalty_of_twenty_on_five_saved_coins_leaves_minus_fifteen()
    {
        // find a seed whose first penalty draw is 20, so the figure is the one a player would see
        for (int seed = 1; seed < 400; seed++)
        {
            // The range is disposed at the end of each pass, also on continue, so hosts do not
            // pile up over the seeds. Each pass stores five coins again, because the shot before
            // it changed the total.
            using var range = GunRange.WithBow(seed: seed);
            Prefs.SetInt(PrefKeys.TotalCoins, 5);
            range.AddBird(randomColor: 90);
            ShootOnce(range);
            if (range.Bow!.randomCoins != -20) continue;
            Assert.Equal(-15, Prefs.GetInt(PrefKeys.TotalCoins));
            Assert.Equal(-20, range.Bow.totalhitPoints);
            Assert.Equal(0, range.Bow.totalHits);
            Assert.Equal("-20\nDon't Hit the Red Bird :(", range.RewardText.text);
            return;
        }
        Assert.Fail("no seed drew a penalty of 20");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bird_already_falling_pays_nothing(bool raycast)
    {
        using var range = Range(raycast);
        Prefs.SetInt(PrefKeys.TotalCoins, 40);
        var bird = range.AddBird();
        // This is the tag a bird carries once it has been shot. Setting it by hand on a living
        // bird shows that the tag alone stops the payment, and die staying false shows that the
        // hit was ignored.
        bird.Tag = "Unknown";
        ShootOnce(range);
        Assert.Equal(40, Prefs.GetInt(PrefKeys.TotalCoins));
        Assert.False(bird.GetComponent<BirdsMoving>()!.die);
        Assert.Equal(0, raycast ? range.Firer!.totalhitPoints : range.Bow!.totalhitPoints);
    }

    /// <summary>
    /// The endings differ because of the tag. The raycast gun retags the dog as "Unknown" on the
    /// first hit, so the second shot no longer finds a dog; the bow leaves the tag, so each hit
    /// brings its own ending.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Shooting_the_dog_twice_ends_the_level_once_with_the_raycast_gun_and_twice_with_the_bow(bool raycast, int endings)
    {
        using var range = Range(raycast);
        GameManager.GameOver = false;
        var dogText = World.Create("DogText").AddComponent<UiText>();
        var dog = range.AddBlock("Dog");
        var point = World.Create("Spot");
        point.Transform.Position = dog.Transform.Position;
        dog.AddComponent<DogAI>().dogPoints = new[] { point };
        range.Step();

        ShootOnce(range);
        range.Step(4);
        ShootOnce(range);
        Assert.Equal(raycast ? "Unknown" : "Dog", dog.Tag);

        int seen = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            range.Step();
            if (dogText.text == DogAI.ShotDogText)
            {
                seen++;
                // Clearing the text after each sighting lets a second ending be counted. Otherwise
                // the same words would stay up and be counted on every step.
                dogText.text = "";
            }
        }
        Assert.Equal(endings, seen);
        Assert.True(GameManager.GameOver);
        GameManager.GameOver = false;
    }

    /// <summary>
    /// The distances 299 and 301 sit on either side of the limit. A distance of 0 means that no
    /// bird is added. A block goes at half the bird's distance, so the wood at 25 hides the bird at
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(100f, null, true)]
    [InlineData(299f, null, true)]
    [InlineData(301f, null, false)]
    [InlineData(50f, "wood", false)]
    [InlineData(0f, null, false)]
    public void The_crosshair_is_green_only_over_a_bird_within_300(float birdDistance, string? blockTag, bool green)
    {
        using var range = GunRange.WithRifle();
        if (birdDistance > 0) range.AddBird(birdDistance);
        if (blockTag is not null) range.AddBlock(blockTag, birdDistance / 2);
        range.Step(2);
        Assert.Equal(green ? Color.Green : Color.Red, range.Crosshair.color);
    }

    [Fact]
    public void Scenery_hit_by_the_raycast_gun_gets_the_impact_of_its_surface()
    {
        using var range = GunRange.WithRifle();
        var wood = World.Create("WoodChips");
        var metal = World.Create("Sparks");
        foreach (var t in new[] { wood, metal }) t.SetActive(false);
        range.Firer!.impactwood = wood;
        range.Firer.impactmetal = metal;
        var block = range.AddBlock("wood");
        ShootOnce(range);

        // The effect is a copy attached to the block that was hit, under a name starting with the
        // template's. Single also fails if there are two, or if the metal effect was used instead.
        var chips = block.Transform.Children.Select(c => c.Owner).Single(o => o.Name.StartsWith("WoodChips"));
        Assert.Equal(19f, chips.Transform.Position.Z, 0.01f);
        // The block's near face looks back at the shooter along -Z, so an effect standing on it
        // has its up axis that way.
        Assert.True(Vector3.Dot(chips.Transform.Up, -Vector3.UnitZ) > 0.99f, "the effect stands on the surface");
    }

    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, true)]
    [InlineData(true, 90, false)]
    public void A_bird_shot_down_by_either_gun_is_left_for_the_dog_and_a_red_one_is_not(bool raycast, int randomColor, bool registered)
    {
        using var range = Range(raycast);
        var point = World.Create("Spot");
        var dog = World.Create("Dog");
        dog.AddComponent<DogAI>().dogPoints = new[] { point };
        // The dog needs a step to start up before the bird is shot, so that DogAI.instance is
        // there to take it.
        range.Step();
        var bird = range.AddBird(randomColor: randomColor);
        ShootOnce(range);
        var ai = DogAI.instance!;
        Assert.Equal(registered ? 1 : 0, ai.counterBird);
        // The first bird is held at index 1, not 0, in line with the counter having just become 1.
        if (registered) Assert.Same(bird, ai.birdHolding[1]);
    }

    [Theory]
    [InlineData("flesh", "Blood", false)]
    [InlineData("wood", "Chip", true)]
    public void A_melee_strike_leaves_blood_on_flesh_and_its_own_mark_elsewhere(string tag, string expected, bool parented)
    {
        using var range = GunRange.WithRifle();
        var blood = World.Create("Blood");
        var chip = World.Create("Chip");
        blood.SetActive(false);
        chip.SetActive(false);
        range.Firer!.impactblood = blood;
        range.Firer.impactmelee = chip;
        var block = range.AddBlock(tag, distance: 3f);
        range.Step();
        // Strikes directly, without the key or the knife's animation, so only the choice and
        // placing of the mark are tested.
        range.Firer.fireMelee();
        // marks made ahead are kept aside for later strikes: one is placed
        var marks = range.Host.Engine.AllObjects().Where(o => o.Name.StartsWith(expected) && o != blood && o != chip && !o.IsKept).ToList();
        var mark = Assert.Single(marks);
        Assert.Equal(parented, mark.Parent == block);
        // The block's centre is 3 away and its near face one unit closer, so the mark lies at 2.
        Assert.Equal(2f, mark.Transform.Position.Z, 0.05f);
    }
}
