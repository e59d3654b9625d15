using Microsoft.Data.Sqlite;

namespace Quenlith.Tools.CloudReco;

/// <summary>One target of the database.</summary>
public sealed record CloudTarget(string TargetId, string Name, string MetaData, byte TrackingRating, ulong Descriptor);

/// <summary>
/// The target database: one SQLite file with a row per target (unique id, unique name, metadata, tracking rating,
/// descriptor and the crop it was made from). Every statement takes its values as parameters. The descriptors are
/// kept in memory for matching and read again when another connection (the manager's command while the service
/// runs) has changed the file. Thread-safe: one lock around the connection.
/// </summary>
public sealed class TargetStore : IDisposable
{
    public const int MAX_NAME_LENGTH = 64;
    public const int MAX_METADATA_BYTES = 1024 * 1024;

    readonly SqliteConnection mConnection;
    readonly object mLock = new();
    CloudTarget[] mTargets = [];
    long mDataVersion = -1;

    public string Path { get; }

    /// <summary>Opens (or makes) the database; <paramref name="readOnly"/> opens a shipped one without touching it.</summary>
    public TargetStore(string path, bool readOnly = false)
    {
        Path = path;
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate, Pooling = false };
        mConnection = new SqliteConnection(builder.ToString());
        mConnection.Open();
        if (readOnly)
        {
            return;
        }
        Execute("""
            CREATE TABLE IF NOT EXISTS targets (
                target_id  TEXT PRIMARY KEY,
                name       TEXT NOT NULL UNIQUE,
                metadata   TEXT NOT NULL,
                rating     INTEGER NOT NULL CHECK (rating BETWEEN 0 AND 5),
                descriptor INTEGER NOT NULL,
                crop       BLOB NOT NULL,
                added      TEXT NOT NULL
            )
            """);
    }

    void Execute(string sql)
    {
        using var command = mConnection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Adds a target with a new unique id (32 hex digits) and answers it; throws <see cref="ArgumentException"/> for a bad or taken name.</summary>
    public CloudTarget Add(string name, string metaData, byte rating, ulong descriptor, byte[] crop)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MAX_NAME_LENGTH || name.Any(char.IsControl))
        {
            throw new ArgumentException($"a target name is 1 to {MAX_NAME_LENGTH} characters with no control characters");
        }
        if (System.Text.Encoding.UTF8.GetByteCount(metaData) > MAX_METADATA_BYTES)
        {
            throw new ArgumentException("the metadata is larger than 1 MB");
        }
        if (rating > 5)
        {
            throw new ArgumentException("the tracking rating is 0 to 5");
        }
        var target = new CloudTarget(Guid.NewGuid().ToString("N"), name, metaData, rating, descriptor);
        lock (mLock)
        {
            using var command = mConnection.CreateCommand();
            command.CommandText = "INSERT INTO targets (target_id, name, metadata, rating, descriptor, crop, added) VALUES ($id, $name, $meta, $rating, $descriptor, $crop, $added)";
            command.Parameters.AddWithValue("$id", target.TargetId);
            command.Parameters.AddWithValue("$name", name);
            command.Parameters.AddWithValue("$meta", metaData);
            command.Parameters.AddWithValue("$rating", (int)rating);
            command.Parameters.AddWithValue("$descriptor", unchecked((long)descriptor));
            command.Parameters.AddWithValue("$crop", crop);
            command.Parameters.AddWithValue("$added", DateTimeOffset.UtcNow.ToString("O"));
            try
            {
                command.ExecuteNonQuery();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                throw new ArgumentException($"a target named '{name}' is already in the database");
            }
        }
        return target;
    }

    /// <summary>Removes the target with this id or name; false when there is none.</summary>
    public bool Remove(string idOrName)
    {
        lock (mLock)
        {
            using var command = mConnection.CreateCommand();
            command.CommandText = "DELETE FROM targets WHERE target_id = $key OR name = $key";
            command.Parameters.AddWithValue("$key", idOrName);
            return command.ExecuteNonQuery() > 0;
        }
    }

    /// <summary>Every target, in name order.</summary>
    public IReadOnlyList<CloudTarget> List()
    {
        lock (mLock)
        {
            Refresh();
            return mTargets.OrderBy(static t => t.Name, StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>The targets to match against, read again when the file changed since the last call.</summary>
    public CloudTarget[] Snapshot()
    {
        lock (mLock)
        {
            Refresh();
            return mTargets;
        }
    }

    void Refresh()
    {
        using (var version = mConnection.CreateCommand())
        {
            version.CommandText = "PRAGMA data_version";
            var v = (long)version.ExecuteScalar()!;
            // data_version moves only for other connections' commits; our own writes bump the counter by hand.
            using var count = mConnection.CreateCommand();
            count.CommandText = "SELECT total_changes()";
            v = v * 1_000_000_007L + (long)count.ExecuteScalar()!;
            if (v == mDataVersion)
            {
                return;
            }
            mDataVersion = v;
        }
        using var command = mConnection.CreateCommand();
        command.CommandText = "SELECT target_id, name, metadata, rating, descriptor FROM targets ORDER BY rowid";
        using var reader = command.ExecuteReader();
        var list = new List<CloudTarget>();
        while (reader.Read())
        {
            list.Add(new CloudTarget(reader.GetString(0), reader.GetString(1), reader.GetString(2), (byte)reader.GetInt32(3), unchecked((ulong)reader.GetInt64(4))));
        }
        mTargets = list.ToArray();
    }

    public void Dispose()
    {
        mConnection.Dispose();
    }
}
