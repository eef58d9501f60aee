// The game's components, settings assets and [Serializable] records (level records, providers, level references)
// may be named in content files.
[assembly: Engine.ContentAssembly]

namespace VuvIrer.Level
{
    static class MonetizationContentRegistration
    {
        // The game's content names the kit's components (the debug view's consent button) before any kit code runs.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Register() => Engine.ContentTypes.RegisterAssembly(typeof(ConsentPreferences).Assembly);
    }
}
