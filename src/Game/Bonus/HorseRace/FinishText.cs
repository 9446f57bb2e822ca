/*
 * Works once, in OnStart: it finds the race and a horse, builds one text from place, ordinal
 * suffix and name, then writes it into six copies of the line template. If the race, the horse or
 * the template is missing, it logs and makes no lines.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>A board of six result lines made from a template when the scene starts.</summary>
public class FinishText : Script
{
    private RaceGame? game;
    private Horse? horse;
    public Template? FinishTextTemplates;

    protected override IEnumerator? OnStart()
    {
        game = World.FindObjectOfType<RaceGame>();
        horse = World.FindObjectOfType<Horse>();
        if (game is null)
        {
            Log.Info("Prazna");
            return null;
        }
        if (horse is null || FinishTextTemplates is null)
        {
            Log.Error($"FinishText on '{GameObject.Name}' needs a horse and a line template");
            return null;
        }
        var line = Num.Text(horse.Place) + game.GetOrdinalSuffix(horse.Place) + horse.Name;
        for (var i = 0; i < 6; i++)
        {
            var copy = World.Instantiate(FinishTextTemplates, GameObject);
            // A copy without that child, or whose child has no text, is logged and left as it is,
            // and the loop goes on to the next copy.
            var text = copy.Transform.Find("Textfinis")?.GameObject.GetComponent<TextMesh>();
            if (text is null) Log.Error("Result line template has no child \"Textfinis\" with a text");
            else text.Text = line;
        }
        return null;
    }
}
