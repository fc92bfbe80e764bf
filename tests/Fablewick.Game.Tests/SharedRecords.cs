// The choice table's records live in the shared tables library.
global using VNSelectData = Fablewick.Tables.VNSelectData;
global using VNSelectPayData = Fablewick.Tables.VNSelectPayData;
global using VNIfData = Fablewick.Tables.VNIfData;
global using VNRewardData = Fablewick.Tables.VNRewardData;
