using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>The dice bonus: one throw of two dice under raised gravity; the sum times 1000 is the win.</summary>
public class DiceGame : Script
{
    public static readonly Vector3 RaisedGravity = new(0, -60f, 0);
    public static readonly Vector3 NormalGravity = new(0, -9.81f, 0);

    private string dieType = "d6-red-dots";
    public Rect GameAreaRect;
    public GuiSkin? MainGUISkin;
    public TextMesh? ResultText;
    public GameObject? WinImage;
    public GameObject? ScoreTabele;
    public Texture2D? ScoreMultiplierTexture;
    public Texture2D? TapHereTexture;
    public AudioSource? WinAudio;
    public AudioSource? RollAudio;
    private bool diceRolledFlag;
    private bool canPlayWinAudio;
    private readonly MemoryScore memoryScore = new();
    private float native_width = 5000;
    private float native_height = 480;
    private GameObject? spawnPoint;
    private bool backStarted;
    private string? winText;

    public bool DiceRolled => diceRolledFlag;
    public bool ReturnStarted => backStarted;

    /// <summary>Set in the frame the dice come to rest; from then on the win below is what shows, sounds and pays.</summary>
    private bool WinFixed { get; set; }

    /// <summary>The win, taken once from the fixed faces when the roll ends.</summary>
    public int Win { get; private set; }

    protected override IEnumerator? OnStart()
    {
        GameAreaRect = new Rect(30, 30, Screen.Width - 60, Screen.Height - 60);
        PhysicsScene.Of(World).Gravity = RaisedGravity;
        return null;
    }

    public string RandomColor
    {
        get
        {
            var n = (int)Math.Round(Random.Value * 6f, MidpointRounding.ToEven);
            return n switch { 0 => "red", 1 => "green", 2 => "blue", 3 => "yellow", 4 => "white", 5 => "black", _ => "blue" };
        }
    }

    protected override void OnFrame()
    {
        UpdateRoll();
        // The back key skips the wait once the win shows; before that it would throw the bonus away.
        if (backStarted && Input.BackPressed) HandOver();
    }

    /// <summary>Along the line from a point above and in front of the spawn point towards the origin, 90 to 160 strong.</summary>
    private Vector3 Force() => ThrowForce(spawnPoint?.Transform.Position ?? Vector3.Zero, Random);

    /// <summary>The throw's impulse for dice leaving from <paramref name="p"/>; three draws of <paramref name="random"/>.</summary>
    internal static Vector3 ThrowForce(Vector3 p, IRandom random)
    {
        var r1 = random.Value;
        var r2 = random.Value;
        var q = p + new Vector3(0, 48 * r1 + 0.75f, -8 * r2 - 6);
        var r3 = random.Value;
        var n = q == Vector3.Zero ? -Vector3.UnitY : Vector3.Normalize(q);
        return n * (-70 * r3 - 90);
    }

    private void UpdateRoll()
    {
        if (diceRolledFlag && !WinFixed && !DiceRoller.Rolling)
        {
            Win = DiceRoller.Value("");
            WinFixed = true;
            InFlight.RecordBonusPrize(Settings, Win);
        }
        if (canPlayWinAudio && WinFixed)
        {
            canPlayWinAudio = false;
            WinAudio?.Play();
        }
        if (diceRolledFlag) return;
        spawnPoint = World.Find("spawnPoint");
        if (!Input.PointerDown || !PointInRect(GuiMousePosition(), GameAreaRect)) return;
        // Before the rolling test: without a roller nothing ever clears it, and thrown dice would never leave.
        if (!World.ActiveComponents<DiceRoller>().Any())
        {
            Log.Error("Dice scene has no DiceRoller; the dice cannot be thrown and the visit ends with no win");
            EndWithoutThrow();
            return;
        }
        if (DiceRoller.Rolling) return;
        if (spawnPoint is null)
        {
            Log.Error("Dice scene has no object 'spawnPoint'; the dice cannot be thrown and the visit ends with no win");
            EndWithoutThrow();
            return;
        }
        diceRolledFlag = true;
        canPlayWinAudio = true;
        DiceRoller.Clear();
        DiceRoller.Roll("2d6", dieType, spawnPoint.Transform.Position, Force());
        RollAudio?.Play();
    }

    /// <summary>
    /// Nothing can be thrown: the win is fixed at 0, so it shows and the way back follows as after a
    /// roll. Otherwise the player could not leave (the back key waits for the win), and the bonus
    /// owed would bring a restart straight back here.
    /// </summary>
    private void EndWithoutThrow()
    {
        if (WinFixed) return;
        Win = 0;
        WinFixed = true;
        InFlight.RecordBonusPrize(Settings, Win);
    }

    protected override void OnGui()
    {
        var gui = World.Gui;
        gui.Matrix = Matrix3x2.CreateScale(Screen.Width / native_width, Screen.Height / native_height);
        if (!DiceRoller.Rolling && !diceRolledFlag && !WinFixed)
        {
            ScoreTabele?.SetActive(true);
            if (MainGUISkin?.FindStyle("startBtn") is { } style)
            {
                var h = style.FixedHeight;
                gui.Box(new Rect(0.125f * native_width, 0.5f * native_height - 0.5f * h, 0.75f * native_width, 0), "", style);
            }
        }
        if (WinFixed)
        {
            ScoreTabele?.SetActive(false);
            WinImage?.SetActive(true);
            if (ResultText is not null)
            {
                ResultText.GameObject.SetActive(true);
                // The win is fixed: its text is made once, not every frame it shows.
                ResultText.Text = winText ??= Num.Text(Win);
            }
            if (!backStarted)
            {
                backStarted = true;
                StartRoutine(Back());
            }
        }
    }

    internal static bool PointInRect(Vector2 p, Rect r) => r.XMin <= p.X && p.X <= r.XMax && r.YMin <= p.Y && p.Y <= r.YMax;

    private Vector2 GuiMousePosition() => GuiPointer(World);

    /// <summary>The pointer in the main camera's pixels, y down.</summary>
    internal static Vector2 GuiPointer(World world)
    {
        var screen = world.Input.PointerScreen;
        var cam = world.MainCamera();
        if (cam is null) return new Vector2(screen.X, Screen.Height - screen.Y);
        var v = cam.ScreenToViewportPoint(new Vector3(screen, 0));
        return new Vector2(v.X * cam.PixelWidth, (1 - v.Y) * cam.PixelHeight);
    }

    private IEnumerator Back()
    {
        yield return new WaitSeconds(2f);
        HandOver();
    }

    private bool handedOver;

    private void HandOver()
    {
        if (handedOver || !WinFixed) return;
        handedOver = true;
        memoryScore.SetCoins(Win);
        PhysicsScene.Of(World).Gravity = NormalGravity;
        World.LoadScene(DefaultScenes.MainScene);
    }
}
