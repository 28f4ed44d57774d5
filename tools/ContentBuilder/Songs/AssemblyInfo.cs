using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Zarvell.ContentBuilder.Tests")]
