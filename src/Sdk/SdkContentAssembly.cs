// The stand-ins' scene components (the attribution component, the second analytics back end's object) are named in content files.
[assembly: Engine.ContentAssembly]
