using Velmo.Server.Tests.Support;

[assembly: AssemblyFixture(typeof(PostgresCluster))]
