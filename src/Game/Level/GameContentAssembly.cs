// The game's components, settings assets and [Serializable] records (level records, providers, level references)
// may be named in content files.
[assembly: Engine.ContentAssembly]
