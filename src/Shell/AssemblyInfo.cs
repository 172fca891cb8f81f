[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("KZ.Tools.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("KZ.EndToEnd.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("KZ.Fuzz")]
