// The kit's components and settings assets ("RemoteSettings") may be named in content files.
[assembly: Engine.ContentAssembly]
