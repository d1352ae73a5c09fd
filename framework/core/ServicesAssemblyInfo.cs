using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Quorvex.Framework.Tests")]
