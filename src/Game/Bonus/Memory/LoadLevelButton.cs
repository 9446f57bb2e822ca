using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>The way back: shown when the game ends; a click loads the level it names.</summary>
public class LoadLevelButton : Script
{
    public string LevelName = "";
    public GameObject? SelectedControl;

    /// <summary>The camera that shows the button; taps are cast through it.</summary>
    public Camera? uiCamera;
    public Sprite? upSprite;
    public Sprite? downSprite;

    private bool shown;
    private bool pressed;

    public bool Shown => shown;

    protected override IEnumerator? OnStart()
    {
        SetShown(false);
        return null;
    }

    public void GameFinished() => SetShown(true);

    private void SetShown(bool value)
    {
        shown = value;
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>(true)) r.Enabled = value;
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = value;
    }

    protected override void OnFrame()
    {
        if (!shown) return;
        if (Input.BackPressed)
        {
            OnClick();
            return;
        }
        var sprite = GameObject.GetComponent<SpriteRenderer>();
        if (Input.PointerDown) pressed = UnderPointer();
        if (pressed && sprite is not null) sprite.Sprite = UnderPointer() && downSprite is not null ? downSprite : upSprite ?? sprite.Sprite;
        if (!Input.PointerUp || !pressed) return;
        pressed = false;
        if (sprite is not null && upSprite is not null) sprite.Sprite = upSprite;
        // Like a button: it fires on a release over it.
        if (UnderPointer()) OnClick();
    }

    private bool UnderPointer()
    {
        var cam = uiCamera;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(Input.PointerScreen);
        return Physics.Raycast(World, ray, out var hit, cam.Far) && hit.GameObject == GameObject;
    }

    public void OnClick()
    {
        GameObject.GetComponent<AudioSource>()?.Play();
        if (!string.IsNullOrEmpty(LevelName)) World.LoadScene(LevelName);
        else if (SelectedControl is not null) World.LoadScene(SelectedControl.Name);
    }
}
