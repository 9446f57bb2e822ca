using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>One card on the table: its face, whether it is open and whether it won.</summary>
public class MemoryCard : Script
{
    public const string ShowClip = "Flip_show";
    public const string HideClip = "Flip_hide";

    public int CardNumber;
    private MemoryGame? game;
    public bool Selected;
    public bool Winner;
    public int CardValue;

    /// <summary>The card's renderer: material 0 is the back, material 1 the face.</summary>
    private MeshRenderer? Renderer => GameObject.GetComponentInChildren<MeshRenderer>(true);

    public ClipAnimation? Animation => GameObject.GetComponent<ClipAnimation>();

    private AudioSource? Audio => GameObject.GetComponent<AudioSource>();

    /// <summary>The material that shows the face.</summary>
    public Material? Face => Renderer is { Materials.Length: > 1 } r ? r.Materials[1] : null;

    protected override IEnumerator? OnStart()
    {
        FindLogic();
        return null;
    }

    private MemoryGame? FindLogic()
    {
        game ??= World.MainCamera()?.GameObject.GetComponent<MemoryGame>();
        if (game is null) Log.Error($"Memory card '{GameObject.Name}': no Logic on the main camera");
        return game;
    }

    public void SetMemorycard(Texture2D? t, int number, int value)
    {
        if (Face is { } face) face.Texture = t;
        else Log.Error($"Memory card '{GameObject.Name}' has no face material");
        CardValue = value;
        CardNumber = number;
    }

    public void Show()
    {
        if (Selected) return;
        Selected = true;
        Animation?.Play(ShowClip);
        Audio?.Play();
        // A tap may come in the frame the card was laid out, before its start ran.
        FindLogic()?.CheckCards(this);
    }

    // Pair-game steps, kept for scenes that call them by name.
    public void Hide()
    {
        Animation?.Play(HideClip);
        Selected = false;
    }

    public void RemoveCard()
    {
        Animation?.Play(HideClip);
        StartRoutine(Remove());
    }

    private IEnumerator Remove()
    {
        yield return new WaitSeconds(0.5f);
        World.Destroy(GameObject);
    }
}
