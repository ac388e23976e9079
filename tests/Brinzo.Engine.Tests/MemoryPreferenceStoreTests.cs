/*
 * Checks the in-memory preference store's rules for reading, overwriting and deleting. A key holds
 * one value together with its type, and a getter of another type answers with zero or empty text
 * instead of failing or converting. HasKey is therefore what tells a missing key from a stored
 * zero or empty value.
 */
namespace Brinzo.Engine.Tests;

public class MemoryPreferenceStoreTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void A_key_that_is_absent_or_holds_another_type_reads_as_zero_or_empty(string? storedAs)
    {
        var store = new MemoryPreferenceStore();
        // A null storedAs matches no case and leaves the store empty, which is the absent-key row.
        switch (storedAs)
        {
            case "int": store.SetInt("k", 42); break;
            case "float": store.SetFloat("k", 4.5f); break;
            case "string": store.SetString("k", "Ali"); break;
        }

        // For "int", GetInt gives 42 while GetFloat gives 0 and GetString gives empty text, yet
        // HasKey is true.
        Assert.Equal(storedAs == "int" ? 42 : 0, store.GetInt("k"));
        Assert.Equal(storedAs == "float" ? 4.5f : 0f, store.GetFloat("k"));
        Assert.Equal(storedAs == "string" ? "Ali" : "", store.GetString("k"));
        Assert.Equal(storedAs is not null, store.HasKey("k"));
    }

    [Fact]
    public void A_write_replaces_the_value_and_its_type()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Level", 3);
        store.SetFloat("Level", 2.5f);

        // The float took the place of the int, so the old 3 cannot be read any more.
        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(2.5f, store.GetFloat("Level"));
    }

    [Fact]
    public void Delete_all_leaves_every_key_absent_and_delete_key_only_one()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("PlayerName", "Ayse");
        store.SetFloat("BestScore", 120);
        store.SetInt("power", 3);

        store.DeleteKey("power");
        Assert.False(store.HasKey("power"));
        Assert.Equal(120f, store.GetFloat("BestScore"));

        store.DeleteAll();
        Assert.Empty(store.Snapshot);
        Assert.Equal("", store.GetString("PlayerName"));
        Assert.Equal(0f, store.GetFloat("BestScore"));

        // The store must stay usable after being emptied.
        store.SetInt("power", 1);
        Assert.Equal(1, store.GetInt("power"));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_a_null_text_is_stored_as_empty()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Level", 2);
        store.SetString("PlayerName", null!);

        Assert.Equal(0, store.GetInt("level"));
        // A null text still creates the key, unlike deleting it.
        Assert.True(store.HasKey("PlayerName"));
        Assert.Equal("", store.GetString("PlayerName"));
    }
}
