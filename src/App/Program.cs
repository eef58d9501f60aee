using App;
using Engine.Raylib.Demo;
using Engine;
using Engine.Raylib;
using Quillfen.Services;

var options = AppOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
return options.Headless ? Runner.RunHeadless(options) : Runner.RunWindow(options);

namespace App
{
    internal static class Runner
    {
        /// <summary>The scene the game boots from; its starter takes the run from there.</summary>
        public const string EntryScene = "Entry";

        const int WindowFrameRate = 30;

        static void StartScene(World world, AppOptions o, FileLogSink log)
        {
            if (o.Demo)
            {
                DemoScene.Build(world);
                return;
            }
            LaunchTimings.Attach(world, log);
            // The SDK stand-ins read their settings once, before anything asks them.
            Sdk.Platform.PlatformStandIn.Start(world, o.PlatformFile, o.Headless);
            // Nothing has touched the game's or the kit's assembly yet, and content names their types.
            ContentTypes.RegisterAssembly(typeof(VuvIrer.Starters.EntrySceneStarter).Assembly);
            ContentTypes.RegisterAssembly(typeof(AdsRemoteSettings).Assembly);
            SceneNameExtensions.RegisterScenes(world.Content.Scenes);
            SceneLoader.LoadSceneAsync(world, EntryScene);
        }

        public static int RunHeadless(AppOptions o)
        {
            bool autoplay = o.AutoplayLevels > 0;
            // An auto-play run starts from a fresh data folder unless one is given, so it never touches a player's progress.
            string? freshData = autoplay && o.DataDirectory is null
                ? Path.Combine(Path.GetTempPath(), "ragdoll-autoplay-" + Guid.NewGuid().ToString("N"))
                : null;
            try
            {
                return RunHeadless(o, freshData ?? o.DataDirectory, autoplay);
            }
            finally
            {
                if (freshData is not null)
                {
                    try { Directory.Delete(freshData, recursive: true); }
                    catch (IOException) { }
                    catch (UnauthorizedAccessException) { }
                }
            }
        }

        static int RunHeadless(AppOptions o, string? dataDirectory, bool autoplay)
        {
            // The auto-player's lines are the output: the log goes to the data folder's file only.
            using var host = new HeadlessHost(new HostOptions { Seed = o.Seed, DataDirectory = dataDirectory, ConsoleLog = !autoplay });
            using var file = new FileLogSink(host.World.Application.PersistentDataPath);
            host.World.Logger.AddSink(file);
            if (autoplay) host.World.Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
            StartScene(host.World, o, file);
            if (autoplay) return AutoPlay(host, o.AutoplayLevels, o.AutoplayFatality);
            host.Run(o.Frames);
            return 0;
        }

        static int AutoPlay(HeadlessHost host, int levels, bool chooseFatality)
        {
            var player = new VuvIrer.Testing.AutoPlayer(host) { ChooseFatality = chooseFatality };
            if (!player.WaitForFirstLevel())
            {
                Console.WriteLine("the game did not reach its first level");
                return 1;
            }
            return VuvIrer.Testing.AutoPlayer.Run(player, levels, Console.Out);
        }

        public static int RunWindow(AppOptions o)
        {
            using var host = new WindowHost(new WindowOptions
            {
                Seed = o.Seed,
                DataDirectory = o.DataDirectory,
                MaxFrames = o.Frames,
                ScreenshotPath = o.ScreenshotPath,
                // A run of a set number of frames is a test or a tool: frame N shows the same moment on any machine.
                FixedDelta = o.Frames > 0 ? 1f / WindowFrameRate : null,
                TargetFrameRate = WindowFrameRate,
            });
            using var file = new FileLogSink(host.World.Application.PersistentDataPath);
            host.World.Logger.AddSink(file);
            try { host.Open(); }
            catch (InvalidOperationException e)
            {
                host.World.Logger.Error(e.Message);
                return 1;
            }
            StartScene(host.World, o, file);
            host.Run();
            if (o.ScreenshotPath is not null && o.Frames == 0) host.World.Logger.Warning("--screenshot is written at the last frame: give --frames too");
            return 0;
        }
    }
}
