/*
 * Runs the store-neutral service tests on PostgreSQL. The bases are abstract and generic, so the
 * test runner finds their tests only through these empty sealed classes; a new base needs a line
 * here to be run on this store.
 */
using Brinzo.Services.Tests.Support;
using Brinzo.Services.Tests.Web;

namespace Brinzo.Services.Tests;

// The same service tests against the PostgreSQL store.
public sealed class PostgresCodeTests : CodeTests<PostgresStoreUnderTest>;
public sealed class PostgresInputTests : InputTests<PostgresStoreUnderTest>;
public sealed class PostgresBoardTests : BoardTests<PostgresStoreUnderTest>;
public sealed class PostgresRateLimitTests : RateLimitTests<PostgresStoreUnderTest>;
public sealed class PostgresProxyRateLimitTests : ProxyRateLimitTests<PostgresStoreUnderTest>;
public sealed class PostgresBoardLimitTests : BoardLimitTests<PostgresStoreUnderTest>;
public sealed class PostgresLogTests : LogTests<PostgresStoreUnderTest>;
public sealed class PostgresBoardPageTests : BoardPageTests<PostgresStoreUnderTest>;
