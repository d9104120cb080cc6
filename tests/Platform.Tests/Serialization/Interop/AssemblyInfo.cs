// Gives the interop program the same assembly identity as the game library named in the type map,
// so files written on either side are byte-for-byte comparable.
[assembly: System.Reflection.AssemblyVersion("1.0.0.0")]
