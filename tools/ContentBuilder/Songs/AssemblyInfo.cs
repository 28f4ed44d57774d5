using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Zarvell.ContentBuilder.Tests")]
[assembly: InternalsVisibleTo("Zarvell.Desktop.Tests")]
