// The library's settings assets, components and [Serializable] records may be named in content files.
[assembly: Engine.ContentAssembly]
