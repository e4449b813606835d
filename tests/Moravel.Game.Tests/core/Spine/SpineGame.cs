using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Game.Core;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Tests.Core.Spine;

/// <summary>The whole game on a headless host, with a data folder of its own and the process state reset.</summary>
public sealed class SpineGame
{
    public SpineGame(string? dataFolder = null)
    {
        GameController.ResetProcessState();
        Host = new HeadlessHost();
        if (dataFolder != null) Host.DataFolder = dataFolder;
        Host.SetScreenSize(540, 960);
        Engine.Ui.ScreenSize = new System.Numerics.Vector2(540, 960);
        Engine.FirstSceneBuilder = FirstScene.Build;
    }

    public HeadlessHost Host { get; }

    public Moravel.Engine.Engine Engine => Host.Engine;

    /// <summary>The live hub (a new one after every restart).</summary>
    public GameController Game => Engine.Scene.FindAll<GameController>().Single(g => !g.IsDestroyed);

    /// <summary>Builds the first scene and runs one frame.</summary>
    public SpineGame Start()
    {
        Engine.LoadFirstScene();
        Host.Step();
        return this;
    }

    /// <summary>Steps frames until no asynchronous save waits for its worker (the worker runs in real time).</summary>
    public void FinishSaves()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Game.SaveInFlight && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            Host.Step();
        }
        Assert.False(Game.SaveInFlight, "The save worker did not finish.");
    }

    /// <summary>The decrypted local save text.</summary>
    public string LocalSave() => SaveGameUtil.GetLocalSavegame(Engine.Settings);

    /// <summary>Writes <paramref name="json"/> as the encrypted local copy before the game starts.</summary>
    public void SeedLocalSave(string json) => SaveGameUtil.SaveLocalSavegame(Engine.Settings, json, false);

    /// <summary>Ends the process's part of the game: the engine hears that the app quits (stored settings are written).</summary>
    public void Quit() => Engine.RaiseAppQuitting();
}
