using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Quorvex.Framework.Tests")]
[assembly: InternalsVisibleTo("Quorvex.Bench")]
