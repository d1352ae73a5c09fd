using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Quorvex.Gameplay.Tests")]
[assembly: InternalsVisibleTo("Quorvex.Bench")]
