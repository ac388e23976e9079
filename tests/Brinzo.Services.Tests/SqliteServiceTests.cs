/*
 * Runs the store-neutral service tests on SQLite; each empty sealed class closes one abstract base
 * over SqliteStoreUnderTest, which is what lets the test runner find the inherited tests.
 */
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

// The service tests against the SQLite store.
public sealed class SqliteCodeTests : CodeTests<SqliteStoreUnderTest>;
public sealed class SqliteInputTests : InputTests<SqliteStoreUnderTest>;
public sealed class SqliteBoardTests : BoardTests<SqliteStoreUnderTest>;
public sealed class SqliteRateLimitTests : RateLimitTests<SqliteStoreUnderTest>;
public sealed class SqliteProxyRateLimitTests : ProxyRateLimitTests<SqliteStoreUnderTest>;
public sealed class SqliteBoardLimitTests : BoardLimitTests<SqliteStoreUnderTest>;
public sealed class SqliteLogTests : LogTests<SqliteStoreUnderTest>;
