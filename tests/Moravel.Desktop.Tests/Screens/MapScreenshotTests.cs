using System.Numerics;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using IGraphicsDeviceManager = Microsoft.Xna.Framework.IGraphicsDeviceManager;
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.MonoGame;
using Moravel.Engine.Rendering;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The map world in a phone-sized window on the generated town: the avatar on its vehicle among the points, the
/// fog's gap and the sky by day, at night and in the rain, and every vehicle model side by side.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class MapScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private static readonly GeoCoordinate Start = WebMercator.TileCentre(new TileId(33000, 22000, 16));

    [Theory]
    [InlineData("map-day", VehicleType.FamilyCar, true, false)]
    [InlineData("map-night", VehicleType.FamilyCar, false, false)]
    [InlineData("map-rain", VehicleType.Jeep, true, true)]
    [InlineData("map-helicopter", VehicleType.Helicopter, true, false)]
    public void The_map_draws_the_avatar_on_its_vehicle_under_the_weather_sky(string name, VehicleType vehicle, bool day, bool rain)
    {
        MapScene.Parts? parts = null;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            parts = MapScene.Build(scene, null, Start, new FixedServerClock(493000L * 3600));
            parts.Game.SetVehicle(new VehicleConfig(vehicle) { uniqueVehicleId = 2 });
            parts.Game.Daylight = day;
            parts.Map.sky!.SetSkyTexture(!day ? SkyTextures.Night : rain ? SkyTextures.Cloudy : SkyTextures.SemiCloudy);
            RunUntil(() => parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois));
            parts.Avatar.UpdatePlayerModel();
            for (var i = 0; i < 30; i++) gpu.Host.RunOneFrame();
        }, 4));
        Save(name, frame);

        Assert.NotNull(parts!.Avatar.spawnedVehicle);
        Assert.True(frame.DistinctColours() > 300, $"{name}: {frame.DistinctColours()} colours");
        // The fog's gap: the avatar's surroundings are brighter than the fogged far corners at night, and
        // lighter than the clear ground by day.
        var near = Brightness(frame, 200, 470, 340, 560);
        var far = Brightness(frame, 0, 80, 80, 160);
        if (!day) Assert.True(near > far + 10, $"{name}: the gap ({near}) is lighter than the night fog ({far})");
        // The sky shows above the horizon.
        var (r, g, b) = frame[270, 4];
        if (day) Assert.True(b > r, $"{name}: a sky at the top ({r},{g},{b})");
    }

    [Theory]
    [InlineData("overlay-day", true, VehicleType.SportCar, false)]
    [InlineData("overlay-night", false, VehicleType.Tank, true)]
    public void The_overlay_shows_the_balances_level_vehicle_and_buttons_over_the_map(string name, bool day, VehicleType vehicle, bool farTap)
    {
        Hud? hud = null;
        MapScene.Parts? parts = null;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            parts = MapScene.Build(scene, null, Start, new FixedServerClock(493000L * 3600));
            parts.Game.SetVehicle(new VehicleConfig(vehicle) { uniqueVehicleId = 2 });
            parts.Game.Daylight = day;
            parts.Map.sky!.SetSkyTexture(day ? SkyTextures.SemiCloudy : SkyTextures.Night);
            hud = OverlayStage.Build(scene, vehicle, coins: 12450, diamonds: 85, level: 7, progress: 62);
            RunUntil(() => parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois));
            parts.Avatar.UpdatePlayerModel();
            if (farTap)
            {
                // A tap on a point far beyond the range.
                var o = scene.CreateObject("FarPoint");
                o.Transform.Position = parts.Avatar.Transform.Position + new Vector3(160, 0, 240);
                var far = o.AddComponent<POI>();
                far.mapTile = parts.Map.activeTiles[0];
                parts.Map.OnPOISelected(far);
            }
            for (var i = 0; i < 30; i++) gpu.Host.RunOneFrame();
        }, 4));
        Save(name, frame);
        Assert.Equal(Moravel.Game.Core.Formatting.NumUtil.Format(12450), hud!.coinsLabel!.Value);
        Assert.Equal("85", hud.diamondsLabel!.Value);
        Assert.Equal("7", hud.levelLabel!.Value);
        Assert.Equal(0.62f, hud.experienceCircle!.FillAmount, 3);
        Assert.NotNull(hud.vehicleIcon!.Sprite);
        Assert.True(frame.DistinctColours() > 300);
        // The bottom bar's titles are drawn in light ink.
        Assert.True(frame.CountBright(0, frame.Height - 60, frame.Width, frame.Height - 20, 200) > 150, "the bottom titles are drawn");
        if (farTap) Assert.NotNull(parts!.Game.Banner?.Text);
    }

    [Fact]
    public void All_eleven_vehicles_stand_side_by_side()
    {
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            var rendering = scene.Engine.Rendering;
            rendering.AmbientColor = new Moravel.Engine.Color(0.45f, 0.47f, 0.52f);
            var cam = scene.CreateObject("Main Camera");
            cam.Tag = CameraRegistry.MainCameraTag;
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 45;
            camera.FarClip = 2000;
            camera.ClearColor = MapPalette.Hex(0xd9d2bf);
            cam.Transform.Position = new Vector3(0, 190, -175);
            cam.Transform.LookAt(new Vector3(0, 0, 8));
            var light = scene.CreateObject("Sun");
            light.Transform.EulerAngles = new Vector3(55, -35, 0);
            light.AddComponent<Light>().Intensity = 0.7f;
            VehicleModels.Register(scene.Engine.Resources);
            for (var t = 0; t <= 10; t++)
            {
                var o = scene.Engine.Resources.Instantiate(scene.Engine.Resources.LoadTemplate(VehicleModels.PathFor((VehicleType)t))!);
                var v = o.GetComponent<MoveAvatarVehicle>()!;
                v.Setup(new VehicleConfig((VehicleType)t));
                int col = t % 3, row = t / 3;
                o.Transform.Position = new Vector3((col - 1) * 52, 0, 78 - row * 44) + v.mapOffset * 0.3f;
                o.Transform.EulerAngles = new Vector3(0, 35, 0);
            }
        }, 6));
        Save("vehicles", frame);
        Assert.True(frame.DistinctColours() > 300);
    }

    private void Save(string name, Frame frame)
    {
        var path = Path.Combine(ScreenshotTests.OutputFolder, name + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");
    }

    private static int Brightness(Frame f, int x0, int y0, int x1, int y1)
    {
        long sum = 0, n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (r, g, b) = f[x, y];
            sum += (r + g + b) / 3;
            n++;
        }
        return (int)(sum / Math.Max(1, n));
    }

    private void RunUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < until)
        {
            gpu.Host.RunOneFrame();
            Thread.Sleep(2);
        }
    }

    private T InPhoneWindow<T>(Func<T> render)
    {
        Resize(ScreenshotTests.Width, ScreenshotTests.Height);
        try
        {
            return render();
        }
        finally
        {
            Resize(GpuFixture.Width, GpuFixture.Height);
        }
    }

    private void Resize(int width, int height) => gpu.Invoke(() =>
    {
        var graphics = (GraphicsDeviceManager)gpu.Host.Services.GetService(typeof(IGraphicsDeviceManager))!;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
        gpu.Host.RunOneFrame();
        return 0;
    });
}
