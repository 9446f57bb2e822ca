using System.Globalization;
using System.Numerics;
using System.Text;
using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>
/// The roller: one roll at a time for the whole run (class-wide state that outlives scene loads).
/// A roller component in the scene releases the queued dice one by one and watches them come to rest.
/// </summary>
public class Dice : Script
{
    public const int MOUSE_LEFT_BUTTON = 0;
    public const int MOUSE_RIGHT_BUTTON = 1;
    public const int MOUSE_MIDDLE_BUTTON = 2;

    public float rollSpeed = 0.25f;
    public static bool rolling = true;
    public static int valueMultiplier = 1000;
    private float rollTime;

    private static readonly List<string> matNames = new();
    private static readonly List<Material> materials = new();
    private static readonly List<RollingDie> rollQueue = new();
    private static readonly List<RollingDie> allDice = new();
    private static readonly List<RollingDie> rollingDice = new();

    /// <summary>The world the class-wide calls make dice in: the latest world with a roller component.</summary>
    internal static World? world;

    public static IReadOnlyList<RollingDie> AllDice => allDice;
    public static int QueuedCount => rollQueue.Count;
    public static int RollingCount => rollingDice.Count;

    protected override void OnCreate() => world = World;

    /// <summary>Starts a roll in dice notation ("2d6"); callers clear earlier dice first.</summary>
    public static void Roll(string dice, string mat, Vector3 spawnPoint, Vector3 force)
    {
        rolling = true;
        var notation = dice.ToLowerInvariant();
        var at = notation.IndexOf('d');
        if (at < 0) return;
        int count;
        string dieType;
        if (at == 0)
        {
            count = 1;
            dieType = notation;
        }
        else
        {
            var pieces = notation.Split('d');
            if (!int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out count)) return;
            dieType = "d" + pieces[1];
        }
        if (count < 1 || world is not { } w) return;
        var random = w.Random;
        for (var n = 0; n < count; n++)
        {
            spawnPoint.X += 2 * random.Value - 1;
            spawnPoint.Y += 2 * random.Value - 1;
            spawnPoint.Z += 2 * random.Value - 1;
            var go = prefab(dieType, spawnPoint, Vector3.Zero, new Vector3(5, 5, 5), mat);
            if (go is null) continue;
            var turn = new Vector3(random.Value * 360f, random.Value * 360f, random.Value * 360f);
            go.Transform.Rotate(turn);
            go.SetActive(false);
            var rd = new RollingDie(go, dieType, mat, spawnPoint, force);
            allDice.Add(rd);
            rollQueue.Add(rd);
        }
    }

    /// <summary>The multiplier times the sum of the faces of the dice of that type ("" for every die).</summary>
    public static int Value(string dieType)
    {
        var sum = 0;
        foreach (var d in allDice)
            if (dieType == "" || d.name == dieType) sum += d.value;
        return valueMultiplier * sum;
    }

    public static int Count(string dieType)
    {
        var n = 0;
        foreach (var d in allDice)
            if (dieType == "" || d.name == dieType) n++;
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
            if (d.name != dieType) continue;
            if (!first) sb.Append(" + ");
            first = false;
            var v = d.value;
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
            var go = d.gameObject;
            if (!go.IsDestroyed) go.World.DestroyImmediate(go);
        }
        allDice.Clear();
        rollingDice.Clear();
        rollQueue.Clear();
        rolling = false;
    }

    /// <summary>Drops the released dice that have stopped; true while any still moves.</summary>
    public static bool IsRolling()
    {
        var i = 0;
        while (i < rollingDice.Count)
        {
            if (!rollingDice[i].rolling) rollingDice.RemoveAt(i);
            else i++;
        }
        return rollingDice.Count > 0;
    }

    /// <summary>One die object from its template at "Prefabs/" + name, or null (logged) when there is none.</summary>
    public static GameObject? prefab(string name, Vector3 position, Vector3 rotation, Vector3 scale, string mat)
    {
        if (world is not { } w) return null;
        var template = DiceResources.Template("Prefabs/" + name);
        if (template is null)
        {
            w.Log.Error("Prefab " + name + " not found!");
            return null;
        }
        var go = w.Instantiate(template);
        go.Transform.Position = Vector3.Zero;
        go.Transform.Rotation = Quaternion.Identity;
        if (mat != "" && go.GetComponent<MeshRenderer>() is { } renderer && material(mat) is { } m) renderer.Material = m;
        go.Transform.Position = position;
        go.Transform.Rotate(rotation);
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>A die material by name, from the cache or "Materials/"; null when none is found (nothing cached).</summary>
    public static Material? material(string matName)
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

    public static void debug(string txt) => world?.Log.Info(txt);

    protected override void OnFrame()
    {
        world = World;
        if (!rolling) return;
        rollTime += Time.DeltaTime;
        if (rollQueue.Count > 0 && rollTime > rollSpeed)
        {
            var rd = rollQueue[0];
            var go = rd.gameObject;
            if (!go.IsDestroyed)
            {
                go.SetActive(true);
                var body = go.GetComponent<Rigidbody>();
                body?.AddImpulse(rd.force);
                var s = go.Transform.LocalScale.Length();
                var r1 = Random.Value;
                var r2 = Random.Value;
                var r3 = Random.Value;
                body?.AddTorqueImpulse(new Vector3(r1 * -50f * s, r2 * -50f * s, r3 * -50f * s));
            }
            rollingDice.Add(rd);
            rollQueue.RemoveAt(0);
            rollTime = 0;
        }
        else if (rollQueue.Count == 0 && !IsRolling())
        {
            rolling = false;
        }
    }

    /// <summary>Forgets every die and the material cache, as at the start of a run (tests).</summary>
    public static void ResetForRun()
    {
        allDice.Clear();
        rollingDice.Clear();
        rollQueue.Clear();
        matNames.Clear();
        materials.Clear();
        rolling = true;
        valueMultiplier = 1000;
    }

    public static int CachedMaterialCount => matNames.Count;
}

/// <summary>One die of a roll: its object, its type and how it was thrown.</summary>
public class RollingDie
{
    public GameObject gameObject;
    public Die? die;
    public string name = "";
    public string mat;
    public Vector3 spawnPoint;
    public Vector3 force;

    public RollingDie(GameObject gameObject, string name, string mat, Vector3 spawnPoint, Vector3 force)
    {
        this.gameObject = gameObject;
        this.name = name;
        this.mat = mat;
        this.spawnPoint = spawnPoint;
        this.force = force;
        die = gameObject.GetComponent<Die>();
    }

    public bool rolling => die is { } d && !gameObject.IsDestroyed && d.rolling;

    public int value => die?.value ?? 0;

    /// <summary>Throws a fresh die of the same type near the old spawn point; the old entry stays.</summary>
    public void ReRoll()
    {
        if (name == "") return;
        if (!gameObject.IsDestroyed) gameObject.World.DestroyImmediate(gameObject);
        Dice.Roll(name, mat, spawnPoint, force);
    }
}
