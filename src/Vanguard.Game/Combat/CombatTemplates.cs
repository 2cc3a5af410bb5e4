/*
 * Turns the parsed combat data into detached scene objects that serve as templates: units, their
 * attacks, and the effects both use. Install loads the data and passes it to Register, which
 * builds effects and animation graphs first, then the unit roots, then attacks and sounds, because
 * each stage looks up the results of earlier ones by name. The finished roots go into the world's
 * resources, where Find and WavesOf read them back, so those two depend on Register having run.
 * The class keeps no changing state of its own; the name dictionaries are passed from method to
 * method. A name missing from a dictionary throws at the lookup and ends the build before anything
 * is registered.
 */
using System.Numerics;
using Vanguard.Engine.Animation;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Navigation;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Scenes;
using Vanguard.Game.Board;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;
using Vanguard.Game.Services;

namespace Vanguard.Game.Combat;

/// Builds the unit templates of the combat data and registers them at "Units/{name}".
public static class CombatTemplates
{
    public const string PATH_FORMAT = "Units/{0}";
    /// <summary>
    /// A local position under the unit's root, whose own LocalScale comes from the unit's data.
    /// </summary>
    public static readonly Vector3 AttackPointOffset = new(0, 1.2f, 0.6f);
    /// <summary>
    /// Shared by the attack and the heal hand effect, so both sit at the same spot on the figure.
    /// </summary>
    public static readonly Vector3 HandOffset = new(0.4f, 1.1f, 0.3f);

    public const float FIGURE_RIM = 0.45f;

    /// <summary>
    /// Register writes and Find reads through this one method, so the two cannot drift apart:
    /// "Archer" gives "Units/Archer" in both.
    /// </summary>
    public static string PathOf(string name) => string.Format(PATH_FORMAT, name);

    /// Reads content/units.json and registers its templates: the call for the game's start-up.
    public static CombatContent Install(World world, ContentFiles? files = null)
    {
        var content = CombatContent.Load(files ?? ContentFiles.Default());
        Register(world, content);
        return content;
    }

    /// Builds every template (detached) and registers it; returns them by name.
    public static Dictionary<string, SceneObject> Register(World world, CombatContent content)
    {
        var data = content.Units;
        // Comes before the GetClip calls in AddUnitSounds and WithBurstSound, which ask this same
        // audio system for SoundBank's clips.
        SoundBank.EnsureIn(world.Audio);
        var effects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        // Keys compare ordinally, so a unit or attack must spell an effect's name with the same
        // letter case as the data's effect list.
        foreach (var (name, effect) in data.Effects) effects[name] = BuildEffect(name, effect);
        var graphs = new Dictionary<string, AnimationGraph>(StringComparer.Ordinal);
        // One graph per animation name: units that name the same animation share the object, so
        // changing a graph through one unit changes it for the others.
        foreach (var (name, anim) in data.Animations) graphs[name] = BuildGraph(anim);

        var roots = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        // First pass: roots without their attacks. An attack of the summoning kind looks up
        // another unit's root, which may stand later in the list, so attacks have to wait until
        // this loop has ended.
        foreach (var unit in data.Units) roots[unit.Name] = BuildUnit(unit, graphs[unit.Animation], effects, data.FigureSize);
        foreach (var unit in data.Units)
        {
            var info = roots[unit.Name].GetComponent<UnitInfo>()!;
            // A unit without attack data keeps UnitInfo's own AttackPrefab value; AddUnitSounds
            // still gives it a strike sound, the one for a null attack.
            if (unit.Attack is { } attack) info.AttackPrefab = BuildAttack(unit.Name, attack, effects, roots, world.Audio);
            AddUnitSounds(roots[unit.Name], unit, world.Audio);
        }
        // Registered only once attacks and sounds are in place, so a lookup by path does not meet
        // a half-built unit from this run.
        foreach (var (name, root) in roots) world.Resources.Add(PathOf(name), root);
        // ToArray runs the component lookups here, on the calling thread. The queued check then
        // holds its own array and does not enumerate the dictionary that is handed back to the
        // caller.
        CheckPortraits(roots.Values.Select(r => r.GetComponent<UnitInfo>()!).ToArray(), world.Log);
        return roots;
    }

    // Only a warning, but it builds every figure's mesh: off the start's path.
    private static void CheckPortraits(UnitInfo[] units, ILog log) => ThreadPool.QueueUserWorkItem(_ =>
    {
        var missing = PortraitLooks.Missing(units);
        if (missing.Count > 0) log.Warning($"units without a portrait of their figure: {string.Join(", ", missing)}");
    });

    /// The template registered under a name, or null.
    public static UnitInfo? Find(World world, string name) => world.Resources.Load<SceneObject>(PathOf(name))?.GetComponent<UnitInfo>();

    /// The wave records of a test level, with their enemy templates.
    public static List<EnemiesSpawn> WavesOf(World world, TestLevelData level) =>
        level.Waves.Select(w => new EnemiesSpawn
        {
            Enemy = Find(world, w.Enemy),
            Count = w.Count,
            Second = w.Second,
            OwnerLevel = w.OwnerLevel,
            LevelInArmy = w.LevelInArmy,
        }).ToList();

    /// <summary>
    /// Colours both the portrait and the figure's mesh in BuildUnit, which keeps the two matching.
    /// A value without its own arm gives white.
    /// </summary>
    public static Color ColorOf(ColorTypes colorType) => colorType switch
    {
        ColorTypes.Red => new Color(224, 64, 64),
        ColorTypes.Green => new Color(64, 192, 80),
        ColorTypes.Yellow => new Color(230, 200, 50),
        ColorTypes.Blue => new Color(64, 128, 230),
        ColorTypes.Violet => new Color(170, 80, 230),
        _ => Color.White,
    };

    /// <summary>
    /// Builds one unit's root with its components and child points, without spawning it.
    /// AttackPrefab and the sounds are left to Register's second pass, which needs the other roots
    /// to exist.
    /// </summary>
    private static SceneObject BuildUnit(UnitData d, AnimationGraph graph, Dictionary<string, SceneObject> effects, float figureSize)
    {
        // Units stand and fight beside the board and must never catch a touch meant for a crystal.
        var root = new SceneObject(d.Name) { Layer = GridManager1.IGNORE_BOARD_RAY_LAYER };
        root.Transform.LocalScale = new Vector3(d.Scale);
        var agent = root.AddComponent<NavigationAgent>();
        agent.Speed = d.AgentSpeed;
        root.AddComponent<AnimationController>().Graph = graph;
        var info = root.AddComponent<UnitInfo>();
        // Only the displayed name falls back to d.Name when UnitName is empty; lookups go by
        // d.Name in either case.
        info.UnitName = d.UnitName.Length > 0 ? d.UnitName : d.Name;
        info.Description = d.Description;
        info.Race = d.Race;
        info.ColorType = d.Color;
        info.Icon = PortraitLooks.PictureOf(d.Name, d.Race, d.Rank, ColorOf(d.Color));
        info.MaxHP = d.MaxHp;
        info.HP = d.MaxHp;
        info.AttackSpeedType = d.AttackSpeed;
        info.Damage = d.Damage;
        info.AttackTargetsCount = d.Targets;
        info._needsIncreaseAttackTargetsCount = d.GrowTargets;
        info.AttackDistanceType = d.AttackDistance;
        info.HealDamage = d.HealDamage;
        info.HealAttackTargetsCount = d.HealTargets;
        info._needsIncreaseHealTargetsCount = d.GrowHealTargets;
        info.AttackPrefabSpawnTime = d.AttackTime;
        info.HandEffectStartTime = d.HandEffectTime;
        info.HealHandEffectStartTime = d.HealHandEffectTime;
        info.SpeedForRun = d.RunSpeed;
        info.SpeedForWalk = d.WalkSpeed;
        info.EnergyPrice = d.EnergyPrice;
        info.StarsForPassed = d.StarsForPassed;
        // Sits on the same object as UnitInfo, because ColliderShell finds the unit it touched by
        // asking the collider for that component.
        var collider = root.AddComponent<SphereCollider>();
        collider.Center = new Vector3(0, 1f, 0);
        collider.Radius = d.ColliderRadius;
        var look = root.AddComponent<MeshLook>();
        look.Recipe = FigureLooks.For(d.Race, d.Rank);
        look.Color = ColorOf(d.Color);
        look.Size = new Vector3(figureSize);
        // A light edge against the view, so figures stand out from the grass and the road.
        look.Rim = FIGURE_RIM;
        // Cloth and skin are matte: a full shine paints the rank plate and the shoulders white.
        look.Gloss = 0.4f;
        FigureMotion.AddTo(root);

        var point = root.AddChild("AttackPoint");
        point.Transform.LocalPosition = AttackPointOffset;
        // The spawn point is this unit's own child object, not a bare position, so it belongs to
        // the root's hierarchy.
        info.AttackPrefabSpawnPoint = point;
        if (d.HandEffect is { } hand) info.HandEffect = BuildHandEffect(root, "HandEffect", hand, effects);
        if (d.HealHandEffect is { } healHand) info.HealHandEffect = BuildHandEffect(root, "HealHandEffect", healHand, effects);
        // This is the shared effect template itself, unlike the hand effects, which are new
        // children with a copied look. Changing it here would change it for each unit or attack
        // that names the same effect.
        if (d.HealEffect is { } healEffect) info.HealPrefab = effects[healEffect];
        return root;
    }

    /// <summary>
    /// Gives the unit its own child that borrows the mesh and trail look of a named effect. The
    /// effect's sparkle and spin are not carried over, since CopyLook does not take them. The child
    /// starts inactive, so the effect does not show until something activates it.
    /// </summary>
    private static SceneObject BuildHandEffect(SceneObject unit, string name, HandEffectData d, Dictionary<string, SceneObject> effects)
    {
        var obj = unit.AddChild(name);
        obj.Transform.LocalPosition = HandOffset;
        CopyLook(effects[d.Look], obj);
        obj.AddComponent<DeactivateObject>().Seconds = d.Seconds;
        obj.SetActive(false);
        return obj;
    }

    /// How loud a unit's sounds are against the interface's: many units sound at once.
    public const float UNIT_SOUNDS_VOLUME = 0.5f;

    /// The sound a unit makes when it strikes, by how its attack is made.
    public static string AttackSoundOf(AttackData? attack) => attack?.Kind switch
    {
        null => SoundBank.ATTACK_CLUB, // a blow with what the unit holds: clubs, claws, fists
        nameof(AroundDamageShortRange) => SoundBank.ATTACK_SWORD,
        nameof(Shell) => SoundBank.ATTACK_ARROW,
        nameof(ColliderShell) => SoundBank.ATTACK_THROW,
        nameof(ParabolicShell) => SoundBank.ATTACK_CATAPULT,
        _ => SoundBank.ATTACK_MAGIC, // fire, lightning, curses and summons are cast
    };

    /// <summary>
    /// Run and walk loops depend on the race and the strike on the attack's kind, while the hit and
    /// death clips are the same for each unit.
    /// </summary>
    private static void AddUnitSounds(SceneObject root, UnitData d, AudioSystem audio)
    {
        // Before the player: a player takes its volume from its source when it wakes.
        var source = root.AddComponent<AudioSource>();
        source.Volume = UNIT_SOUNDS_VOLUME;
        source.Spatial = true;
        var sounds = root.AddComponent<UnitSounds>();
        sounds.Run = audio.GetClip(SoundBank.RunLoopOf(d.Race));
        sounds.Walk = audio.GetClip(SoundBank.WalkLoopOf(d.Race));
        sounds.Attack = audio.GetClip(AttackSoundOf(d.Attack));
        sounds.GetDamage = audio.GetClip(SoundBank.HIT);
        sounds.Death = audio.GetClip(SoundBank.DEATH);
        // A unit that heals nothing keeps the component's own Heal value.
        if (d.HealDamage > 0) sounds.Heal = audio.GetClip(SoundBank.ATTACK_HEAL);
    }

    // The burst carries its own sound, heard where and when it bursts.
    private static SceneObject WithBurstSound(SceneObject effect, AudioSystem audio)
    {
        // The effect template may also serve other attacks or heals, so the sound goes on a copy;
        // added to the template itself, it would play for them too.
        var copy = Templates.Copy(effect);
        copy.Pooled = true;
        var source = copy.AddComponent<AudioSource>();
        source.Volume = UNIT_SOUNDS_VOLUME;
        source.Spatial = true;
        var sound = copy.AddComponent<EffectSounds>();
        sound.EffectSound = audio.GetClip(SoundBank.ATTACK_EXPLOSION);
        sound.NeedsPlayOnStart = true;
        sound.DelayToDestroy = 0; // the shell destroys its burst
        return copy;
    }

    /// <summary>
    /// The kind in the data is the class name of the attack component, matched with nameof. A new
    /// kind needs a case here, and one in AttackSoundOf unless the magic sound suits it. Optional
    /// values left null keep the component's own default: a circling strike without Speed or
    /// EffectSeconds runs at 30 and keeps its effect for 3 seconds.
    /// </summary>
    private static SceneObject BuildAttack(string unitName, AttackData a, Dictionary<string, SceneObject> effects, Dictionary<string, SceneObject> units, AudioSystem audio)
    {
        // Attacks and effects are made by the dozen every second of a fight: their copies are kept.
        var obj = new SceneObject($"{unitName} {a.Kind}") { Layer = GridManager1.IGNORE_BOARD_RAY_LAYER, Pooled = true };
        // The look is copied onto the attack object itself, while the effect below stays a
        // reference to the template that the attack component receives.
        if (a.Look is not null) CopyLook(effects[a.Look], obj);
        var effect = a.Effect is null ? null : effects[a.Effect];
        switch (a.Kind)
        {
            case nameof(Shell): ConfigureShell(obj.AddComponent<Shell>(), a); break;
            case nameof(ColliderShell):
                var pierce = obj.AddComponent<ColliderShell>();
                ConfigureShell(pierce, a);
                pierce.NeedsDestroyOnTarget = a.DestroyOnTarget;
                // The piercing shell deals its damage from OnTriggerEnter, so it needs a collider.
                obj.AddComponent<SphereCollider>().Radius = a.ColliderRadius;
                break;
            case nameof(ExplosionShell):
                var boom = obj.AddComponent<ExplosionShell>();
                ConfigureShell(boom, a);
                if (a.Range is { } range) boom._range = range;
                if (a.RangeDamagePercents is { } percents) boom._rangeDamagePercents = percents;
                boom._effectPrefab = effect is null ? null : WithBurstSound(effect, audio);
                if (a.EffectSeconds is { } s1) boom._secondsToDestroyEffect = s1;
                break;
            case nameof(ParabolicShell): ConfigureShell(obj.AddComponent<ParabolicShell>(), a); break;
            case nameof(JumpingShell):
                var chain = obj.AddComponent<JumpingShell>();
                if (a.Speed is { } chainSpeed) chain.Speed = chainSpeed;
                break;
            case nameof(AroundDamageShortRange):
                var around = obj.AddComponent<AroundDamageShortRange>();
                if (a.Speed is { } aroundSpeed) around.Speed = aroundSpeed;
                around._effectPrefab = effect;
                if (a.EffectSeconds is { } s2) around._secondsToDestroyEffect = s2;
                break;
            case nameof(EffectUnderTarget):
                var under = obj.AddComponent<EffectUnderTarget>();
                under._effectSecondsDelay = a.Delay;
                under._effectPrefab = effect;
                if (a.EffectSeconds is { } s3) under._secondsToDestroyEffect = s3;
                break;
            case nameof(SummonShell):
                var summon = obj.AddComponent<SummonShell>();
                summon._secondsDelayToInstantiate = a.Delay;
                summon._effectPrefab = effect;
                // A reference to the summoned unit's template, not a copy. If that unit comes
                // later in the list its AttackPrefab is still unset here, and Register fills it in
                // on this same object afterwards.
                summon._unitPrefab = units[a.Summon!].GetComponent<UnitInfo>();
                break;
        }
        return obj;
    }

    /// <summary>
    /// Settings common to the Shell family. A null Speed keeps the class default, but LifeTime
    /// overwrites the default each time.
    /// </summary>
    private static void ConfigureShell(Shell shell, AttackData a)
    {
        if (a.Speed is { } speed) shell.Speed = speed;
        shell.LifeTimeSeconds = a.LifeTime;
    }

    private static SceneObject BuildEffect(string name, EffectData d)
    {
        var obj = new SceneObject(name) { Layer = GridManager1.IGNORE_BOARD_RAY_LAYER, Pooled = true };
        var look = obj.AddComponent<MeshLook>();
        // A named shell recipe wins; otherwise the text must be a ShapeKind member in its exact
        // letter case, or Enum.Parse throws.
        if (ShellLooks.Named(d.Shape) is { } recipe) look.Recipe = recipe;
        else look.Shape = Enum.Parse<ShapeKind>(d.Shape);
        Color.TryParseHtml(d.Color, out look.Color);
        look.Size = new Vector3(d.Size);
        look.Emissive = true;
        if (d.Sparkle is { } sparkle)
        {
            var burst = obj.AddComponent<ParticleBurst>();
            Color.TryParseHtml(sparkle.Color, out burst.Color);
            // The same colour with zero alpha, so the end colour differs only in opacity. It is
            // derived from burst.Color and must follow the parse above.
            burst.EndColor = burst.Color with { A = 0 };
            burst.Count = sparkle.Count;
            burst.Speed = sparkle.Speed;
            burst.Lifetime = sparkle.Lifetime;
            burst.Size = sparkle.Size;
            burst.Upwards = sparkle.Upwards;
            burst.Gravity = sparkle.Gravity;
            // The seed depends only on the data, so it is the same in each run, which
            // string.GetHashCode would not give in .NET. A 5-letter name with 12 particles gives 5
            // * 31 + 12 = 167; effects with equal name length and count share a seed.
            burst.Seed = name.Length * 31 + sparkle.Count;
        }
        if (d.Trail > 0)
        {
            var trail = obj.AddComponent<TrailLook>();
            trail.Color = look.Color with { A = 170 };
            // Trail is a multiple of the effect's size, not a distance: Trail 3 with Size 0.4
            // gives a length of 1.2 and a width of 0.18. Zero or less means no trail.
            trail.Length = d.Trail * d.Size;
            trail.Width = d.Size * 0.45f;
        }
        if (d.Spin)
        {
            // Ground marks turn about the vertical; the pulse would flatten a disc's depth to nothing.
            var spin = obj.AddComponent<Rotation>();
            spin.YSpeed = 90f;
            spin.ZSpeed = 0f;
            spin._needsChangeSize = false;
        }
        return obj;
    }

    /// <summary>
    /// Copies just the fields listed, so a MeshLook setting missing here, such as Rim or Gloss,
    /// stays at its default on the target. The source must have a MeshLook, which BuildEffect
    /// always adds; the trail is optional.
    /// </summary>
    private static void CopyLook(SceneObject from, SceneObject to)
    {
        var source = from.GetComponent<MeshLook>()!;
        var look = to.AddComponent<MeshLook>();
        look.Shape = source.Shape;
        look.Recipe = source.Recipe;
        look.Color = source.Color;
        look.Size = source.Size;
        look.Emissive = source.Emissive;
        if (from.GetComponent<TrailLook>() is { } streak)
        {
            var trail = to.AddComponent<TrailLook>();
            trail.Color = streak.Color;
            trail.Length = streak.Length;
            trail.Width = streak.Width;
        }
    }

    /// <summary>
    /// Builds new lists of states, events and transitions, so later changes to the graph's lists
    /// leave the parsed data's lists as they were.
    /// </summary>
    private static AnimationGraph BuildGraph(AnimationData d) => new()
    {
        DefaultState = d.Default,
        States = d.States.Select(s => new AnimationState
        {
            Name = s.Name,
            Length = s.Length,
            Loop = s.Loop,
            Next = s.Next,
            Events = s.Events.Select(e => new AnimationEvent(e.Time, e.Function)).ToList(),
        }).ToList(),
        Transitions = d.Transitions.Select(t => new AnimationTransition
        {
            From = t.From,
            To = t.To,
            Flag = t.Flag,
            FlagValue = t.Value,
            Trigger = t.Trigger,
        }).ToList(),
    };
}
