using System.Collections;

namespace QuorinHot;

/// <summary>Creates a frame-stepped routine when it is wanted.</summary>
public delegate IEnumerator EnumeratorDelegate();
