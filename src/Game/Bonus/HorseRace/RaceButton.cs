using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>
/// A picture button seen through the race's UI camera: a press and a release on it call
/// <see cref="Method"/> by name on <see cref="Target"/>'s object.
/// </summary>
public class RaceButton : Script
{
    public GameObject? Target;
    public string Method = "";
    public Camera? UiCamera;
    public AudioSource? ClickAudio;

    private bool pressed;
    private Vector3 restScale = Vector3.One;

    protected override void OnCreate() => restScale = Transform.LocalScale;

    protected override void OnFrame()
    {
        if (Input.PointerDown && Under()) pressed = true;
        if (Input.PointerUp)
        {
            var fire = pressed && Under() && !Input.Consumed;
            pressed = false;
            Transform.LocalScale = restScale;
            if (fire) Fire();
            return;
        }
        if (!Input.PointerHeld && !Input.PointerDown) pressed = false;
        Transform.LocalScale = pressed ? restScale * 0.94f : restScale;
    }

    private void Fire()
    {
        Input.Consume();
        if (ClickAudio?.Clip is { } clip) ClickAudio.PlayOneShot(clip);
        if (Target is null) Log.Error($"Button '{GameObject.Name}' has no target for '{Method}'");
        else Target.SendMessage(Method);
    }

    private bool Under()
    {
        if (UiCamera is null) return false;
        var ray = UiCamera.ScreenPointToRay(Input.PointerScreen);
        return Physics.Raycast(World, ray, out var hit, float.PositiveInfinity, 1 << GameObject.Layer) && hit.GameObject == GameObject;
    }
}

/// <summary>While the race runs: the player's pick in a badge and a marker over the player's horse.</summary>
public class PickBadge : Script
{
    public RaceGame? Game;
    public TextMesh? Label;
    public Transform? Marker;

    protected override void OnFrame()
    {
        if (Game?.PlayerHorse is not { } horse) return;
        // The results panel takes over the screen.
        if (Game.ResultsShown)
        {
            GameObject.SetActive(false);
            return;
        }
        if (Label is not null) Label.Text = "YOUR HORSE: " + horse.Name.ToUpperInvariant();
        if (Marker is not null) Marker.Position = horse.Transform.Position + new Vector3(0.3f, 2.1f, -0.5f);
    }
}
