using System.Numerics;

namespace Tamber.Platform;

/// <summary>A keyframe track of one property of the animated object (or a child of it).</summary>
public sealed class AnimationTrack
{
    public enum Property { LocalPosition, LocalScale, LocalEulerZ, Alpha }

    public AnimationTrack(Property property, params (float Time, Vector3 Value)[] keys)
    {
        Target = property;
        Keys = ByTime(keys);
    }

    /// <summary>
    /// The keys in time order, equal times kept as given. A few keys a track: an insertion sort of
    /// our own, as sorting tuples through the framework compiles its sorter in a scene's first frame.
    /// </summary>
    private static (float Time, Vector3 Value)[] ByTime((float Time, Vector3 Value)[] keys)
    {
        var sorted = ((float Time, Vector3 Value)[])keys.Clone();
        for (var i = 1; i < sorted.Length; i++)
        {
            var key = sorted[i];
            var j = i - 1;
            for (; j >= 0 && sorted[j].Time > key.Time; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = key;
        }
        return sorted;
    }

    public Property Target { get; }
    public (float Time, Vector3 Value)[] Keys { get; }
    /// <summary>Child path below the animated object; empty for the object itself.</summary>
    public string Path { get; init; } = "";

    public float Length => Keys.Length == 0 ? 0 : Keys[^1].Time;

    public Vector3 Sample(float t)
    {
        if (Keys.Length == 0) return Vector3.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Length; i++)
        {
            if (t > Keys[i].Time) continue;
            var (t0, v0) = Keys[i - 1];
            var (t1, v1) = Keys[i];
            var u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            // Smooth step between keys reads better than straight lines for pop-in titles.
            u = u * u * (3 - 2 * u);
            return Vector3.Lerp(v0, v1, u);
        }
        return Keys[^1].Value;
    }
}

public sealed class AnimationClipData
{
    public AnimationClipData(string name, params AnimationTrack[] tracks)
    {
        Name = name;
        Tracks = tracks;
    }

    public string Name { get; }
    public AnimationTrack[] Tracks { get; }
    public bool Loop { get; init; }
    /// <summary>Objects (by child path) shown at the start of the clip and hidden at its end.</summary>
    public bool DeactivateAtEnd { get; init; }
    public float Length => Tracks.Length == 0 ? 0 : Tracks.Max(t => t.Length);
}

/// <summary>Plays keyframe clips by name on its object; one clip at a time.</summary>
public sealed class ClipAnimation : Script
{
    private readonly Dictionary<string, AnimationClipData> clips = new(StringComparer.Ordinal);
    private AnimationClipData? current;
    private float time;

    public float Speed { get; set; } = 1f;
    public bool IsPlaying => current is not null;
    public string? CurrentClip => current?.Name;

    public ClipAnimation AddClip(AnimationClipData clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    public bool Has(string name) => clips.ContainsKey(name);

    public bool Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            if (IsAttached) World.Log.Warning($"Animation '{name}' not found on '{GameObject.Name}'");
            return false;
        }
        current = clip;
        time = 0;
        Apply(0);
        return true;
    }

    public void Stop() => current = null;

    protected override void OnFrame()
    {
        if (current is null) return;
        time += Time.DeltaTime * Speed;
        var length = current.Length;
        if (current.Loop && length > 0) time %= length;
        Apply(time);
        if (!current.Loop && time >= length)
        {
            var ended = current;
            current = null;
            if (ended.DeactivateAtEnd) GameObject.SetActive(false);
        }
    }

    private void Apply(float t)
    {
        foreach (var track in current!.Tracks)
        {
            var target = Resolve(track.Path);
            if (target is null) continue;
            var v = track.Sample(t);
            switch (track.Target)
            {
                case AnimationTrack.Property.LocalPosition: target.Transform.LocalPosition = v; break;
                case AnimationTrack.Property.LocalScale: target.Transform.LocalScale = v; break;
                case AnimationTrack.Property.LocalEulerZ:
                    target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.X * MathUtil.Deg2Rad);
                    break;
                case AnimationTrack.Property.Alpha: SetAlpha(target, v.X); break;
            }
        }
    }

    private static void SetAlpha(GameObject target, float alpha)
    {
        foreach (var sr in target.GetComponents<SpriteRenderer>()) sr.Color = sr.Color.WithAlpha(alpha);
        foreach (var tm in target.GetComponents<TextMesh>()) tm.Color = tm.Color.WithAlpha(alpha);
    }

    private GameObject? Resolve(string path)
    {
        if (path.Length == 0) return GameObject;
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part)!;
            if (t is null) return null;
        }
        return t.GameObject;
    }
}
