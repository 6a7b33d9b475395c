namespace Brinzo.Server.Storage;

/// <summary>
/// The tables and named queries Orleans' ADO.NET clustering reads on PostgreSQL. The provider
/// loads every query from OrleansQuery by key, binds its parameters by name (@DeploymentId,
/// @Address, @Port, @Generation, @Version ...) and reads result columns by name, so the aliases
/// below are part of the contract. Writes that change membership are conditional on the table
/// version the caller read (an optimistic lock): they bump it and report, as one boolean,
/// whether the change took effect.
/// </summary>
internal static class ClusterMembership
{
    /// <summary>Marks a migration statement that runs only on PostgreSQL.</summary>
    public const string PostgresOnly = "/* postgres */ ";

    private const string Columns =
        """
        m.address AS "Address", m.port AS "Port", m.generation AS "Generation", m.silo_name AS "SiloName",
        m.host_name AS "HostName", m.status AS "Status", m.proxy_port AS "ProxyPort", m.suspect_times AS "SuspectTimes",
        m.start_time AS "StartTime", m.i_am_alive_time AS "IAmAliveTime"
        """;

    private static readonly (string Key, string Text)[] Queries =
    {
        ("InsertMembershipVersionKey",
            """
            WITH ins AS (INSERT INTO orleans_membership_version (deployment_id) VALUES (@DeploymentId) ON CONFLICT DO NOTHING RETURNING 1)
            SELECT EXISTS (SELECT 1 FROM ins)
            """),
        // The version row is locked and checked first; the member row goes in only with it.
        ("InsertMembershipKey",
            """
            WITH v AS (
                UPDATE orleans_membership_version SET version = version + 1, updated = now()
                WHERE deployment_id = @DeploymentId AND version = @Version RETURNING 1),
            ins AS (
                INSERT INTO orleans_membership (deployment_id, address, port, generation, silo_name, host_name, status, proxy_port, start_time, i_am_alive_time)
                SELECT @DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime FROM v
                ON CONFLICT DO NOTHING RETURNING 1)
            SELECT EXISTS (SELECT 1 FROM ins)
            """),
        ("UpdateMembershipKey",
            """
            WITH v AS (
                UPDATE orleans_membership_version SET version = version + 1, updated = now()
                WHERE deployment_id = @DeploymentId AND version = @Version RETURNING 1),
            upd AS (
                UPDATE orleans_membership SET status = @Status, suspect_times = @SuspectTimes, i_am_alive_time = @IAmAliveTime
                FROM v WHERE deployment_id = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation RETURNING 1)
            SELECT EXISTS (SELECT 1 FROM upd)
            """),
        ("UpdateIAmAlivetimeKey",
            """
            UPDATE orleans_membership SET i_am_alive_time = @IAmAliveTime
            WHERE deployment_id = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation
            """),
        // One row even with no member: the version is read from it.
        ("MembershipReadRowKey",
            $"""
            SELECT v.version AS "Version", {Columns}
            FROM orleans_membership_version v
            LEFT JOIN orleans_membership m ON m.deployment_id = v.deployment_id AND m.address = @Address AND m.port = @Port AND m.generation = @Generation
            WHERE v.deployment_id = @DeploymentId
            """),
        ("MembershipReadAllKey",
            $"""
            SELECT v.version AS "Version", {Columns}
            FROM orleans_membership_version v
            LEFT JOIN orleans_membership m ON m.deployment_id = v.deployment_id
            WHERE v.deployment_id = @DeploymentId
            """),
        ("GatewaysQueryKey",
            """
            SELECT address AS "Address", proxy_port AS "ProxyPort", generation AS "Generation"
            FROM orleans_membership WHERE deployment_id = @DeploymentId AND status = @Status AND proxy_port > 0
            """),
        ("DeleteMembershipTableEntriesKey",
            """
            WITH gone AS (DELETE FROM orleans_membership WHERE deployment_id = @DeploymentId)
            DELETE FROM orleans_membership_version WHERE deployment_id = @DeploymentId
            """),
        // Status 6 is Dead.
        ("CleanupDefunctSiloEntriesKey",
            """
            DELETE FROM orleans_membership WHERE deployment_id = @DeploymentId AND i_am_alive_time < @IAmAliveTime AND status = 6
            """),
    };

    public static readonly string[] Step =
    [
        PostgresOnly + "CREATE TABLE OrleansQuery (QueryKey VARCHAR(64) PRIMARY KEY, QueryText TEXT NOT NULL)",
        PostgresOnly +
            """
            CREATE TABLE orleans_membership_version (
                deployment_id VARCHAR(150) PRIMARY KEY,
                updated TIMESTAMPTZ NOT NULL DEFAULT now(),
                version INTEGER NOT NULL DEFAULT 0)
            """,
        PostgresOnly +
            """
            CREATE TABLE orleans_membership (
                deployment_id VARCHAR(150) NOT NULL,
                address VARCHAR(45) NOT NULL,
                port INTEGER NOT NULL,
                generation INTEGER NOT NULL,
                silo_name VARCHAR(150) NOT NULL,
                host_name VARCHAR(150) NOT NULL,
                status INTEGER NOT NULL,
                proxy_port INTEGER,
                suspect_times TEXT,
                start_time TIMESTAMPTZ NOT NULL,
                i_am_alive_time TIMESTAMPTZ NOT NULL,
                PRIMARY KEY (deployment_id, address, port, generation))
            """,
        .. Queries.Select(q => PostgresOnly + $"INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES ('{q.Key}', '{q.Text.Replace("'", "''")}')"),
    ];
}
