/*
 * Builds three modal choosers with ScreenKit.Chooser and stores their root objects in the match
 * flow, whose methods become the button actions. Each chooser comes back inactive, so nothing
 * appears until its object is activated. The actions are bound to the flow passed in, so that same
 * instance has to stay in charge of the panels.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>Builds the AI difficulty, board and game-type choosers over the home menu (no Tutorial board here).</summary>
public static class SelectionPanelsBuilder
{
    /// <summary>
    /// All three choosers share this order, so it does not rank one above another.
    /// </summary>
    public const int SortingOrder = 15;

    public static void Build(Scene scene, MatchFlowCoordinator flow)
    {
        flow.aiDifficultySelectPanel = ScreenKit.Chooser(scene, "AI Difficulty Panel", SortingOrder, "Choose difficulty",
            [("Easy", flow.SelectEasyAI), ("Normal", flow.SelectNormalAI), ("Hard", flow.SelectHardAI)],
            flow.DismissAIDifficultyPanel);
        // The panel grows with its choices: four give a height of 300 + 4 * 150 + 170 = 1070
        // units.
        flow.boardTypeSelectPanel = ScreenKit.Chooser(scene, "Board Panel", SortingOrder, "Choose a board",
            [("Small", flow.SelectSmallBoard), ("Standard", flow.SelectStandardBoard), ("Extended", flow.SelectExtendedBoard), ("Crown", flow.SelectCrownBoard)],
            flow.DismissBoardTypePanel);
        flow.gameModeSelectPanel = ScreenKit.Chooser(scene, "Game Type Panel", SortingOrder, "How many Krevlins?",
            [("One ball", flow.SelectSingleBall), ("Two balls", flow.SelectDualBall)],
            flow.DismissGameTypePanel);
    }
}
