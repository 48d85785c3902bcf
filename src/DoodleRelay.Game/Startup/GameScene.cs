using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Screens.Header;
using DoodleRelay.Game.Screens.Panels;
using DoodleRelay.Game.Screens.Tabs;
using DoodleRelay.Game.Screens.Transitions;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Startup;

/// <summary>
/// The game screen: the turn panels in the middle, header, tabs and timer above them, the footer
/// on the banner, the result screen, the transition panels over everything, and the controller
/// with its UI hub.
/// </summary>
public static class GameScene
{
    /// <summary>Builds the result screen.</summary>
    public static Func<Node, Panel> ResultPanelTemplate { get; set; } = Results.ResultTemplate.Create;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot("Game");
        UiKit.Paper(root);

        // Everything but the full-window layers sits on a stage fitted above the banner.
        var stage = root.CreateChild("Stage");
        var stageFit = stage.AddComponent<StageFit>();
        var turnArea = stage.CreateChild("TurnArea").Stretch();
        var drawPanel = DrawPanelTemplate.Create(turnArea);
        var answerPanel = AnswerPanelTemplate.Create(turnArea);
        DrawingTemplate.Create(turnArea, drawPanel);

        var design = stage.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height));
        var timer = FooterTemplate.CreateTimer(design, out var timerBar);
        var centerText = FooterTemplate.CreateCenterText(design);
        var tabs = TabTemplate.Create(design);
        var header = HeaderTemplate.Create(design, out var turnText);

        var footer = FooterTemplate.Create(stage, out var normal, out var cheer, out var ok, out var cheerButton, out var topBack, out var chat, out var chatNotice);

        var resultPanel = ResultPanelTemplate(stage);
        // The chat reaches up to just under the header, over the game and the result screen alike.
        var chatTop = design.CreateChild("ChatTop").Place(Vector2.Zero, new Vector2(0, GameLayout.TabsTop), new Vector2(GameLayout.Width, 0), Vector2.Zero);
        var chatPanel = Chat.ChatPanelTemplate.Create(root, chatTop);
        chatPanel.keepFree.Add(chat.Node);
        var confettiNode = root.CreateChild("Confetti").Stretch();
        var confetti = confettiNode.AddComponent(new Confetti { Colors = Palette.Players });

        var overlays = root.CreateChild("Overlays").Stretch();
        var turnChange = TransitionTemplates.CreateTurnChange(overlays);
        var gameAnime = TransitionTemplates.CreateGameAnime(overlays);
        var introduction = IntroductionTemplate.Create(overlays);
        var message = TransitionTemplates.CreateMessage(overlays);

        // Shared pictures are taken off screen, over the whole canvas.
        var shareCanvas = ShareCanvas.Create(root);
        if (resultPanel is Results.ResultPanel result)
        {
            result.SetShareCanvas(shareCanvas);
            result.chatPanel = chatPanel;
            chatPanel.keepFree.Add(result.chatBtn.Node);
        }

        var controller = root.CreateChild("Controller");
        var parts = controller.AddComponent(new StateParts
        {
            drawPanel = drawPanel,
            answerPanel = answerPanel,
            introductionPanel = introduction,
            turnChangePanel = turnChange,
            resultPanel = resultPanel,
            gameAnimePanel = gameAnime,
        });
        var ui = controller.AddComponent(new UiManager
        {
            footers = [footer],
            normalBtnTrans = normal,
            cheerBtnTrans = cheer,
            topBackBtn = topBack,
            chatBtn = chat,
            okBtn = ok,
            chatNotice = chatNotice,
            headerControl = header,
            noteTitleParts = header.parts.noteTitle,
            timerTrans = timer,
            timerImg = timerBar,
            turnText = turnText,
            centerText = centerText,
            tabControl = tabs,
            confetti = confetti,
            cheerBtn = cheerButton,
            stageFit = stageFit,
            chatPanel = chatPanel,
            startChat = chatPanel.Initialize,
        });
        var main = controller.AddComponent(new MainManager
        {
            stateParts = parts,
            msgPanel = message,
            startupDone = InitManager.HasInstance ? InitManager.Instance!.endReactive : null,
        });

        // The screen's pieces are handed the game's controller and hub here instead of looking for them.
        ui.game = main;
        tabs.game = main;
        header.game = main;
        turnChange.game = main;
        introduction.game = main;
        answerPanel.game = main;
        foreach (var topicPage in new[] { drawPanel.parts.topicPanel, answerPanel.parts.topicPanel, answerPanel.answerTopicPanel })
        {
            topicPage.getMyNote = main.GetMyNote;
            topicPage.getOptions = () => main.roomInfo.GetOptions();
        }
        // The turn panels hand their page rules to the header's tabs through the hub.
        drawPanel.changeCurrentNote = ui.ChangeCurrentNote;
        answerPanel.changeCurrentNote = ui.ChangeCurrentNote;
        answerPanel.isChatShowing = ui.IsChatShowing;
        turnChange.setTurn = ui.SetTurn;
    }
}
