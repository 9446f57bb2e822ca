using System.Globalization;
using System.Numerics;
using System.Text;
using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>
/// The roller: one roll at a time for the whole run (class-wide state that outlives scene loads).
/// A roller component in the scene releases the queued dice one by one and watches them come to rest.
/// </summary>
public class DiceRoller : Script
{
    public const int MOUSE_LEFT_BUTTON = 0;
    public const int MOUSE_RIGHT_BUTTON = 1;
    public const int MOUSE_MIDDLE_BUTTON = 2;

    private float rollSpeed = 0.25f;
    public static bool Rolling = true;
    private static int valueMultiplier = 1000;
    private float rollTime;

    /// <summary>Most dice on the table at once.</summary>
    public const int MaxDice = 10;

    /// <summary>A roll that has not come to rest by then ends anyway, with the dice read as they lie.</summary>
    public const float MaxRollSeconds = 15f;

    // Seconds since the roll began; class-wide like the roll itself.
    private static float rollSeconds;

    private static readonly List<string> matNames = new();
    private static readonly List<Material> materials = new();
    private static readonly List<RollingDie> rollQueue = new();
    private static readonly List<RollingDie> allDice = new();
    // Released dice, watched until the roll ends.
    private static readonly List<RollingDie> rollingDice = new();

    /// <summary>The world the class-wide calls make dice in: the latest world with a roller component.</summary>
    private static World? latestWorld;

    public static IReadOnlyList<RollingDie> AllDice => allDice;
    public static int QueuedCount => rollQueue.Count;
    public static int RollingCount => rollingDice.Count(d => d.Rolling);

    protected override void OnCreate() => latestWorld = World;

    /// <summary>
    /// Starts a roll in dice notation ("2d6", "d6" for one); callers clear earlier dice first. A notation
    /// that cannot be read, an unknown die type or more than <see cref="MaxDice"/> dice on the table is
    /// logged as an error and queues nothing.
    /// </summary>
    public static void Roll(string dice, string mat, Vector3 spawnPoint, Vector3 force)
    {
        Rolling = true;
        rollSeconds = 0;
        if (latestWorld is not { } w) return;
        if (!TryParseNotation(dice, out var count, out var dieType, out var fault))
        {
            w.Log.Error($"Dice notation '{dice}' {fault}; no dice thrown");
            return;
        }
        var onTable = allDice.Count(d => !d.GameObject.IsDestroyed);
        if (count > MaxDice - onTable)
        {
            w.Log.Error($"Dice notation '{dice}' would put {Num.Text(onTable + count)} dice on the table (at most {Num.Text(MaxDice)}); no dice thrown");
            return;
        }
        var random = w.Random;
        for (var n = 0; n < count; n++)
        {
            spawnPoint.X += 2 * random.Value - 1;
            spawnPoint.Y += 2 * random.Value - 1;
            spawnPoint.Z += 2 * random.Value - 1;
            var go = Prefab(dieType, spawnPoint, Vector3.Zero, new Vector3(5, 5, 5), mat);
            if (go is null) continue;
            var turn = new Vector3(random.Value * 360f, random.Value * 360f, random.Value * 360f);
            go.Transform.Rotate(turn);
            go.SetActive(false);
            var rd = new RollingDie(go, dieType, mat, spawnPoint, force);
            allDice.Add(rd);
            rollQueue.Add(rd);
        }
    }

    /// <summary>Count and die type of a notation: "NdT" or "dT" (one die); false with the reason when it is not one.</summary>
    private static bool TryParseNotation(string dice, out int count, out string dieType, out string fault)
    {
        count = 0;
        dieType = "";
        var notation = dice.Trim().ToLowerInvariant();
        var at = notation.IndexOf('d');
        if (at < 0)
        {
            fault = "has no die type (\"d\")";
            return false;
        }
        if (notation.IndexOf('d', at + 1) >= 0)
        {
            fault = "has more than one \"d\"";
            return false;
        }
        if (at == 0) count = 1;
        else if (!int.TryParse(notation[..at], NumberStyles.None, CultureInfo.InvariantCulture, out count))
        {
            var piece = notation[..at];
            fault = piece.StartsWith('-') ? "has a negative count"
                : piece.All(char.IsAsciiDigit) ? $"asks for more than {Num.Text(MaxDice)} dice"
                : "has no whole-number count";
            return false;
        }
        if (count < 1)
        {
            fault = "asks for no dice";
            return false;
        }
        if (count > MaxDice)
        {
            fault = $"asks for more than {Num.Text(MaxDice)} dice";
            return false;
        }
        dieType = notation[at..];
        if (DiceResources.Template("Prefabs/" + dieType) is null)
        {
            fault = $"names an unknown die type '{dieType}'";
            dieType = "";
            return false;
        }
        fault = "";
        return true;
    }

    /// <summary>The multiplier times the sum of the faces of the dice of that type ("" for every die).</summary>
    public static int Value(string dieType)
    {
        var sum = 0;
        foreach (var d in allDice)
            if (dieType == "" || d.Name == dieType) sum += d.Value;
        return valueMultiplier * sum;
    }

    public static int Count(string dieType)
    {
        var n = 0;
        foreach (var d in allDice)
            if (dieType == "" || d.Name == dieType) n++;
        return n;
    }

    public static string AsString(string dieType)
    {
        var sb = new StringBuilder();
        if (dieType == "")
        {
            sb.Append(Num.Text(Count(""))).Append(" dice | ");
            foreach (var type in new[] { "d6", "d10" })
                if (Count(type) > 0) sb.Append(AsString(type)).Append(" | ");
            return sb.ToString();
        }
        sb.Append(Num.Text(Count(dieType))).Append(dieType).Append(" : ");
        var first = true;
        foreach (var d in allDice)
        {
            if (d.Name != dieType) continue;
            if (!first) sb.Append(" + ");
            first = false;
            var v = d.Value;
            sb.Append(v == 0 ? "?" : Num.Text(v));
        }
        sb.Append(" = ").Append(Num.Text(Value(dieType)));
        return sb.ToString();
    }

    /// <summary>Destroys the dice of the last roll that still exist and forgets them; the material cache stays.</summary>
    public static void Clear()
    {
        foreach (var d in allDice)
        {
            var go = d.GameObject;
            if (!go.IsDestroyed) go.World.DestroyImmediate(go);
        }
        allDice.Clear();
        rollingDice.Clear();
        rollQueue.Clear();
        Rolling = false;
    }

    /// <summary>
    /// True while any released die is not at rest. Dice at rest stay watched: one that is knocked
    /// again rolls again, so the roll ends only when every die is at rest in the same frame.
    /// </summary>
    private static bool IsRolling()
    {
        foreach (var d in rollingDice)
            if (d.Rolling) return true;
        return false;
    }

    /// <summary>The roll is over: every die reads its face as it lies and keeps it, so the win can no longer change.</summary>
    private static void EndRoll()
    {
        foreach (var d in allDice)
            if (!d.GameObject.IsDestroyed) d.Die?.FixValue();
        Rolling = false;
    }

    /// <summary>One die object from its template at "Prefabs/" + name, or null (logged) when there is none.</summary>
    public static GameObject? Prefab(string name, Vector3 position, Vector3 rotation, Vector3 scale, string mat)
    {
        if (latestWorld is not { } w) return null;
        var template = DiceResources.Template("Prefabs/" + name);
        if (template is null)
        {
            w.Log.Error("Prefab " + name + " not found!");
            return null;
        }
        var go = w.Instantiate(template);
        go.Transform.Position = Vector3.Zero;
        go.Transform.Rotation = Quaternion.Identity;
        if (mat != "" && go.GetComponent<MeshRenderer>() is { } renderer && Material(mat) is { } m) renderer.Material = m;
        go.Transform.Position = position;
        go.Transform.Rotate(rotation);
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>A die material by name, from the cache or "Materials/"; null when none is found (nothing cached).</summary>
    public static Material? Material(string matName)
    {
        var i = matNames.IndexOf(matName);
        if (i >= 0) return materials[i];
        Material? found = null;
        var pieces = matName.Split('-');
        if (pieces.Length >= 2)
        {
            var first = pieces[0].ToLowerInvariant();
            if (first.StartsWith('d')) found = DiceResources.Material("Materials/" + first + "/" + matName);
        }
        found ??= DiceResources.Material("Materials/" + matName);
        if (found is not null)
        {
            matNames.Add(matName);
            materials.Add(found);
        }
        return found;
    }

    public static void Debug(string txt) => latestWorld?.Log.Info(txt);

    protected override void OnFrame()
    {
        latestWorld = World;
        if (!Rolling) return;
        rollTime += Time.DeltaTime;
        rollSeconds += Time.DeltaTime;
        if (rollQueue.Count > 0 && rollTime > rollSpeed)
        {
            var rd = rollQueue[0];
            var go = rd.GameObject;
            if (!go.IsDestroyed) Release(go, rd.Force, Random);
            rollingDice.Add(rd);
            rollQueue.RemoveAt(0);
            rollTime = 0;
        }
        else if (rollQueue.Count == 0)
        {
            if (!IsRolling()) EndRoll();
            else if (rollSeconds >= MaxRollSeconds)
            {
                Log.Warning($"Dice still rolling after {Num.Text(MaxRollSeconds)} s; read as they lie");
                EndRoll();
            }
        }
    }

    /// <summary>Wakes a queued die and sends it off with the throw's impulse and a random spin (three draws).</summary>
    internal static void Release(GameObject go, Vector3 force, IRandom random)
    {
        go.SetActive(true);
        var body = go.GetComponent<Rigidbody>();
        body?.AddImpulse(force);
        var s = go.Transform.LocalScale.Length();
        var r1 = random.Value;
        var r2 = random.Value;
        var r3 = random.Value;
        body?.AddTorqueImpulse(new Vector3(r1 * -50f * s, r2 * -50f * s, r3 * -50f * s));
    }

    /// <summary>Forgets every die and the material cache, as at the start of a run (tests).</summary>
    public static void ResetForRun()
    {
        allDice.Clear();
        rollingDice.Clear();
        rollQueue.Clear();
        matNames.Clear();
        materials.Clear();
        Rolling = true;
        rollSeconds = 0;
        valueMultiplier = 1000;
    }

    public static int CachedMaterialCount => matNames.Count;
}

/// <summary>One die of a roll: its object, its type and how it was thrown.</summary>
public class RollingDie
{
    public GameObject GameObject;
    public Die? Die;
    public string Name = "";
    private string mat;
    public Vector3 SpawnPoint;
    public Vector3 Force;

    public RollingDie(GameObject gameObject, string name, string mat, Vector3 spawnPoint, Vector3 force)
    {
        this.GameObject = gameObject;
        this.Name = name;
        this.mat = mat;
        this.SpawnPoint = spawnPoint;
        this.Force = force;
        Die = gameObject.GetComponent<Die>();
    }

    public bool Rolling => Die is { } d && !GameObject.IsDestroyed && d.Rolling;

    public int Value => Die?.Value ?? 0;

    /// <summary>Throws a fresh die of the same type near the old spawn point; the old entry stays.</summary>
    public void ReRoll()
    {
        if (Name == "") return;
        if (!GameObject.IsDestroyed) GameObject.World.DestroyImmediate(GameObject);
        DiceRoller.Roll(Name, mat, SpawnPoint, Force);
    }
}
