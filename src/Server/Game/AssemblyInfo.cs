using System.Runtime.CompilerServices;

// The cluster hosts the same rooms and lobby rules; it reaches the room's put-back and bot hooks.
[assembly: InternalsVisibleTo("ServerCluster")]
[assembly: InternalsVisibleTo("ServerCluster.Tests")]
