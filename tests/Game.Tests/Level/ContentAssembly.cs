// Test records of this assembly may be named in the inline level files of these tests.
[assembly: Engine.ContentAssembly]
