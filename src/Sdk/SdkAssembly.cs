namespace Strikeline.Sdk;

/// <summary>Marker for the maker's SDK assembly.</summary>
public static class SdkAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(SdkAssembly).Assembly;
}
