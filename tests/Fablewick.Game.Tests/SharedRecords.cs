// The choice table's records live in the shared tables library.
global using VNSelectData = Fablewick.Tables.VNSelectData;
global using VNRewardData = Fablewick.Tables.VNRewardData;
