/*
 * Checks the store's texts and number conversions with plain static calls, needing neither a
 * server nor a running game. The theories feed one value per row to a formatter or converter and
 * compare the result. The last test writes a receipt out as JSON and reads it back through its
 * nested layers.
 */
using SprigoRecycle.Game.Store;
using SprigoRecycle.Game.Store.Platform;

namespace SprigoRecycle.Game.Tests.Store;

public class StoreTextTests
{
    [Theory]
    [InlineData(1500, "1500")]
    [InlineData(0, "FREE")]
    [InlineData(400, "400")]
    public void Leaf_prices_read_as_plain_numbers_or_free(int price, string text) => Assert.Equal(text, StorePrices.Leaves(price));

    /// <summary>
    /// Trailing zeros are dropped, so 150 cents read "$ 1.5" and 500 read "$ 5". A negative price
    /// reads the same as zero.
    /// </summary>
    [Theory]
    [InlineData(199, "$ 1.99")]
    [InlineData(150, "$ 1.5")]
    [InlineData(500, "$ 5")]
    [InlineData(1999, "$ 19.99")]
    [InlineData(0, "FREE")]
    [InlineData(-5, "FREE")]
    public void Pack_prices_read_in_dollars_from_cents(int cents, string text) => Assert.Equal(text, StorePrices.Money(cents));

    /// <summary>
    /// 4.999 becomes 499.9 hundredths and must give 499; rounding would give 500. Prices are
    /// strings because an attribute cannot hold a decimal.
    /// </summary>
    [Theory]
    [InlineData("0.99", 99)]
    [InlineData("4.999", 499)]
    [InlineData("1.99", 199)]
    [InlineData("29.99", 2999)]
    public void The_store_price_is_sent_in_whole_hundredths_with_the_fraction_dropped(string price, int cents) =>
        Assert.Equal(cents, PurchaseManager.PriceInCents(decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// 125 seconds are 2 × 60 + 5, hence "2:5". Minutes never roll over into hours, so 3600 reads
    /// "60:0".
    /// </summary>
    [Theory]
    [InlineData(125, "You can watch a video \nagain in: 2:5")]
    [InlineData(8, "You can watch a video \nagain in: 0:8")]
    [InlineData(3600, "You can watch a video \nagain in: 60:0")]
    public void The_video_wait_reads_minutes_and_seconds_unpadded(int seconds, string text) =>
        Assert.Equal(text, PurchasePopUp.WaitText(seconds));

    [Fact]
    public void The_simulated_store_asks_with_the_pack_and_its_price()
    {
        Assert.Equal("Buy 20,000 golden leaves for 1.99 USD?", SimulatedStore.Question(new SimulatedProduct("currency_20000_gl", "20,000 golden leaves", 199)));
        // GetValueOrDefault also gives 0 for a missing key, so this holds whether the pack is
        // absent or credits nothing.
        Assert.Equal(0, PurchaseManager.Credits.GetValueOrDefault("currency_1000_gl"));
        Assert.Equal(45000, PurchaseManager.Credits["currency_45000_gl"]);
    }

    [Fact]
    public void A_receipt_reads_through_its_payload_to_the_signed_data_and_bad_text_reads_as_nothing()
    {
        string json = """{"orderId":"SIM.1","productId":"currency_20000_gl","purchaseTime":5,"purchaseState":0}""";
        // The signed data is a JSON string inside the payload, which is itself a string inside the
        // receipt, so its quotes are escaped twice and must come back character for character.
        string payload = System.Text.Json.JsonSerializer.Serialize(new { json, signature = "c2ln" });
        var receipt = new GooglePurchase { Store = "SimulatedStore", TransactionID = "SIM.1", Payload = payload };
        var read = GooglePurchase.FromJson(receipt.ToJson())!;
        Assert.Equal(json, read.PayloadData.json);
        Assert.Equal("c2ln", read.PayloadData.signature);
        Assert.Equal("currency_20000_gl", read.PayloadData.JsonData.productId);
        Assert.Equal(5, read.PayloadData.JsonData.purchaseTime);
        Assert.Null(GooglePurchase.FromJson("not json"));
        // The outer receipt is valid here; an unreadable payload alone makes the whole result
        // null.
        Assert.Null(GooglePurchase.FromJson("""{"Store":"x","Payload":"not json"}"""));
    }
}
