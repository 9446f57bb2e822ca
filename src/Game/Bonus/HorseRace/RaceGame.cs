using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>
/// The rules of the horse race: the pick starts the race, horses get their places as they cross the
/// line, the player's horse pays by its place into <see cref="BetScore"/>, and collect returns to the
/// slot machine.
/// </summary>
public class RaceGame : Script
{
    public const string ReturnScene = "PlumFizz";
    public const float StandardCredits = 1000f;

    /// <summary>A horse of the race.</summary>
    public sealed class HorseInfo
    {
        public Horse? HorseScripts;
    }

    public static float PlayerCredits;
    public float PlayerWins;
    public GuiStyle? MinimapItem;
    private List<object> listText;
    public GuiStyle? MinimapBox;

    /// <summary>Ring drawn round the player's square on the progress strip.</summary>
    public GuiStyle? MinimapMarker;
    public AudioSource? StartRaceAudio;
    public AudioSource? HorsesNoiseAudio;
    public AudioSource? EndRaceAudio;
    public HorseInfo[] HorsesInfo = Array.Empty<HorseInfo>();
    public GameObject? ButtonHorseOff;
    public GameObject? TextOn;
    public GameObject? Horse;
    public GameObject? YouWinText;
    public GameObject? YouWinTextSix;
    public GameObject? CollectButton;
    public TextMesh?[] FinishText = new TextMesh?[7];
    public CameraFollowHorse? CameraFollowerScript;
    public bool IsStarted;
    public bool IsEnded;
    public Horse? PlayerHorse;
    private int scratch;
    private BetScore betScore;
    private float native_width;
    private float native_height;

    private const int Unplaced = int.MaxValue;

    private bool resultsShown;
    private bool leaving;
    private bool cannotFinish;

    public RaceGame()
    {
        scratch = 1;
        listText = new List<object>();
        betScore = new BetScore();
        native_width = 800;
        native_height = 600;
    }

    /// <summary>The entries that have a horse; the others are scene data that cannot run.</summary>
    private int RunnerCount => HorsesInfo.Count(h => h?.HorseScripts is not null);

    /// <summary>Set once the results and the collect control are up.</summary>
    public bool ResultsShown => resultsShown;

    protected override IEnumerator? OnStart()
    {
        PlayerCredits = BetScore.IsBetGame ? betScore.GetCoins() : StandardCredits;
        CheckFinishLine();
        return null;
    }

    /// <summary>Warns when the finish line lies beyond where the horses halt; the horses then finish where they halt.</summary>
    private void CheckFinishLine()
    {
        if (World.FindWithTag("FinishLine") is not { } line) return;
        var finishX = line.Transform.Position.X;
        var stopX = HorsesInfo.Select(h => h?.HorseScripts?.StopX ?? float.PositiveInfinity).DefaultIfEmpty(float.PositiveInfinity).Min();
        if (finishX > stopX)
            Log.Warning($"The finish line at x {Num.Text(finishX)} lies beyond where the horses stop (x {Num.Text(stopX)}); the stop point counts as the finish line");
    }

    public void ButtonHorseBlue() => StartRace(0);
    public void ButtonHorseCyan() => StartRace(1);
    public void ButtonHorseGreen() => StartRace(2);
    public void ButtonHorsePink() => StartRace(3);
    public void ButtonHorseRed() => StartRace(4);
    public void ButtonHorseYellow() => StartRace(5);

    private void StartRace(int i)
    {
        // One race per load of the scene.
        if (IsStarted || cannotFinish) return;
        if (RunnerCount == 0)
        {
            Log.Error($"The race has no horse to run ({Num.Text(HorsesInfo.Length)} entries); it ends with no win");
            ButtonHorseOff?.SetActive(false);
            EndWithNoWin();
            return;
        }
        if (i < 0 || i >= HorsesInfo.Length || HorsesInfo[i]?.HorseScripts is not { } horse)
        {
            Log.Error($"Horse {Num.Text(i)} is not in the race ({Num.Text(HorsesInfo.Length)} horses)");
            return;
        }
        StartRaceAudio?.Play();
        Horse?.SetActive(true);
        HorsesNoiseAudio?.Play();
        IsStarted = true;
        if (CameraFollowerScript is not null) CameraFollowerScript.HorseTransform = horse.Transform;
        PlayerHorse = horse;
        ButtonHorseOff?.SetActive(false);
        if (World.FindWithTag("StartLine") is null || World.FindWithTag("FinishLine") is null)
        {
            Log.Error("The race has no start or finish line to place the horses by; it ends with no win");
            EndWithNoWin();
        }
    }

    /// <summary>
    /// No horse could ever finish: the results come up at once with a win of 0, kept as the prize, and
    /// the collect control. Otherwise the player could not leave (collect waits for the results), and
    /// the bonus still owed would bring the next start straight back into the same race.
    /// </summary>
    private void EndWithNoWin()
    {
        cannotFinish = true;
        PlayerWins = 0;
        betScore.SetCoins(PlayerWins);
        InFlight.RecordBonusPrize(Settings, PlayerWins);
        HorsesNoiseAudio?.Stop();
        SetText(6, Num.Text(PlayerWins));
        ShowResults();
    }

    protected override void OnFrame()
    {
        if (cannotFinish) return;
        // The order at the start of the frame decides ties; the results routine re-sorts the array.
        foreach (var info in HorsesInfo.ToArray())
        {
            var horse = info?.HorseScripts;
            if (horse is null || horse.TrackCompletionPercentage < 1f || horse.Place != Unplaced) continue;
            horse.Place = scratch;
            scratch++;
            // Paid before the texts are written, so the win line never shows the amount from before.
            if (horse == PlayerHorse) Pay(horse.Place);
            if (!resultsShown) TextOn?.SetActive(true);
            StartRoutine(EndText());
            IsEnded = true;
        }
    }

    private void Pay(int place)
    {
        PlayerWins = PlayerCredits * CheckMiltiplier(place);
        EndRaceAudio?.Play();
        HorsesNoiseAudio?.Stop();
        betScore.SetCoins(PlayerWins);
        InFlight.RecordBonusPrize(Settings, PlayerWins);
        betScore.GetCoins();
        Log.Info("Horse race win: " + Num.Text(PlayerWins));
    }

    public int CheckMiltiplier(int place) => place switch
    {
        1 => 10,
        2 => 5,
        3 => 2,
        _ => BetScore.IsBetGame ? 0 : 1,
    };

    public string GetOrdinalSuffix(int num)
    {
        var text = Num.Text(num);
        if (text.EndsWith("11", StringComparison.Ordinal) || text.EndsWith("12", StringComparison.Ordinal) || text.EndsWith("13", StringComparison.Ordinal)) return "th";
        if (text.EndsWith('1')) return "st";
        if (text.EndsWith('2')) return "nd";
        if (text.EndsWith('3')) return "rd";
        return "th";
    }

    /// <summary>Writes the lines of every finished horse; 3 s after the fifth finisher, shows the results.</summary>
    private IEnumerator EndText()
    {
        SortByPlace();
        foreach (var info in HorsesInfo)
        {
            var horse = info?.HorseScripts;
            if (horse is null || horse.TrackCompletionPercentage < 1f || horse.Place == Unplaced) continue;
            WriteLine(horse);
        }
        // Every line is written before the wait, so the results never come up with a place missing.
        // Entries without a horse never finish, so only the horses that run are counted.
        if (scratch < RunnerCount || resultsShown) yield break;
        yield return new WaitSeconds(3f);
        ShowResults();
    }

    private void ShowResults()
    {
        if (resultsShown) return;
        resultsShown = true;
        // The player's horse still running can only come last: it is placed and paid as such now, so the panel shows what the player gets.
        if (!cannotFinish && PlayerHorse is { Place: Unplaced } runner)
        {
            runner.Place = scratch;
            scratch++;
            Pay(runner.Place);
            WriteLine(runner);
        }
        TextOn?.SetActive(false);
        YouWinText?.SetActive(true);
        CollectButton?.SetActive(true);
    }

    /// <summary>The horse's line at its place ("1st Blue Bolt"), the player's in lime with the win beside it.</summary>
    private void WriteLine(Horse horse)
    {
        var line = Num.Text(horse.Place) + GetOrdinalSuffix(horse.Place) + " " + horse.Name;
        var mine = horse == PlayerHorse;
        if (horse.Place is >= 1 and <= 6) SetText(horse.Place - 1, mine ? "<color=lime>" + line + "</color>" : line);
        if (mine) SetText(6, Num.Text(PlayerWins));
    }

    private void SetText(int index, string text)
    {
        if (index < FinishText.Length && FinishText[index] is { } widget) widget.Text = text;
    }

    // A stable sort: finished horses first by place, the others keep their order behind them.
    private void SortByPlace()
    {
        var sorted = HorsesInfo.OrderBy(h => h?.HorseScripts?.Place ?? Unplaced).ToArray();
        Array.Copy(sorted, HorsesInfo, sorted.Length);
    }

    protected override void OnGui()
    {
        var gui = World.Gui;
        gui.ScaleToCanvas(native_width, native_height);
        if (!IsStarted) return;
        var box = MinimapBox ?? gui.Skin.Box;
        var item = MinimapItem ?? gui.Skin.Box;
        gui.BeginGroup(new Rect(2, 2, native_width - 4, native_height * 0.075f), box);
        var n = Math.Max(1, HorsesInfo.Length);
        var s = (native_height * 0.075f - 6 - 20) / n;
        for (var i = 0; i < HorsesInfo.Length; i++)
        {
            if (HorsesInfo[i]?.HorseScripts is not { } horse) continue;
            var c = horse.TrackCompletionPercentage;
            var x = native_width * 0.005f + (native_width - native_width * 0.005f * 2 - s - 6) * c;
            var y = native_height * 0.005f + i * (s + 4);
            if (horse == PlayerHorse && MinimapMarker is not null) gui.Box(new Rect(x - 3, y - 2, s, s), "", MinimapMarker);
            var (colour, background, content) = (gui.Color, gui.BackgroundColor, gui.ContentColor);
            gui.Color = gui.BackgroundColor = gui.ContentColor = horse.MinimapColor;
            gui.Box(new Rect(x, y, s, s), "", item);
            (gui.Color, gui.BackgroundColor, gui.ContentColor) = (colour, background, content);
        }
        gui.EndGroup();
    }

    /// <summary>Back to the slot machine. A player's horse still running when the player collects can only come last; it is paid as such.</summary>
    public void Back()
    {
        if (leaving) return;
        leaving = true;
        if (PlayerHorse is { Place: Unplaced } && resultsShown && !cannotFinish) Pay(scratch);
        HorsesNoiseAudio?.Stop();
        World.LoadScene(ReturnScene);
    }

    protected override void OnAfterFrame()
    {
        // Escape collects once the results are up.
        if (resultsShown && Input.BackPressed) Back();
    }
}
