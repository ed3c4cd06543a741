using System.Runtime.CompilerServices;

// The collision geometry and broad phase are internal; the window's test project checks them directly.
[assembly: InternalsVisibleTo("Orvane.Engine.Window.Tests")]
[assembly: InternalsVisibleTo("Orvane.Engine.Window.Bench")]
