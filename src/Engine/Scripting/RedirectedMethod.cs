namespace KZ.Engine.Scripting;

/// <summary>The engine methods that consult a script domain's redirection table before doing their own work.</summary>
internal enum RedirectedMethod
{
    AddComponent,
    GetComponent,
}
